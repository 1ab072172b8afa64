using System.Globalization;
using System.Text.Json;
using Halvo.Server;
using Halvo.sessions;
using Halvo.TestSupport;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Halvo.EndToEnd;

/// <summary>
/// The whole road of one session in the real application, window and sound: a new guest reaches the main menu,
/// opens the Foundation program, plays its first session to the natural end, rates it 4 stars with a tag and a
/// comment, goes back, and finds the session marked finished on the program screen. The back end's database then
/// holds the listening at 100 % with the review, and what was played was heard.
/// </summary>
public sealed class MenuSessionRoadTest : IClassFixture<Xvfb>, IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(300);
    readonly Xvfb _x;
    readonly ITestOutputHelper _out;
    readonly string _dir = Directory.CreateTempSubdirectory("halvo-menu-road-").FullName;

    public MenuSessionRoadTest(Xvfb x, ITestOutputHelper output) { _x = x; _out = output; }

    /// <summary>
    /// The first Foundation session of the demo catalog and the length of its audio, fetched from a back end of our
    /// own. The store is left alone: other tests of this process use it.
    /// </summary>
    async Task<(int Id, double Seconds)> FirstFoundationSession()
    {
        var first = FirstSession.Of(DemoContent.Catalog);
        await using var server = await EmbeddedServer.StartAsync(Path.Combine(_dir, "probe"), DemoContent.Folder);
        using var client = new HttpClient();
        var bytes = await client.GetByteArrayAsync(new Uri(server.CdnBase, "halvo/" + first.Url + ".mp3"));
        var file = Path.Combine(_dir, "probe.mp3");
        await File.WriteAllBytesAsync(file, bytes);
        return (first.Id, AudioFiles.SoxiSeconds(file));
    }

    string Shot(string name) => Path.Combine(_dir, name + ".png");

    [NeedsFact(Needs.Window, Needs.Sound)]
    public async Task A_guest_plays_the_first_Foundation_session_to_its_end_and_the_program_shows_it_finished()
    {
        var display = _x.Require();
        var (sessionId, seconds) = await FirstFoundationSession();
        _out.WriteLine($"first Foundation session {sessionId}: {seconds:F1} s");
        using var sink = PulseSink.Start();

        var row = "CanvasPreSession(Clone)/SafeArea/Scroll/Viewport/Content/SessionContainer/Session" + sessionId.ToString(CultureInfo.InvariantCulture);
        // Heard from the start for a while, then forward to the last stretch, which plays out to the natural end.
        var jumps = Math.Max(0, (int)((seconds - 30) / 15));
        var left = seconds - 6 - jumps * 15;
        var lines = new List<string>
        {
            "expect-scene opening",
            "call manageregister.GuestRegister",
            "expect-scene main",
            // A new guest skips the onboarding.
            "click Onboarding/SafeArea/CloseButton",
            "wait 1",
            "click Program1/Logo",
            "expect-text CanvasPreSession(Clone)/SafeArea/Title Foundation",
            "wait 1.5",
            $"click {row}/Card",
            "expect-visible SessionPlayer/Player/Play",
            "click SessionPlayer/Player",
            "wait 6",
            $"shot {Shot("menu-road-playing")}",
        };
        for (var i = 0; i < jumps; i++)
            lines.Add("click SessionPlayer/Vertical/ActionButton/Skip15");
        lines.AddRange([
            $"wait {(left + SessionPlayer.EndDelay + 1).ToString(CultureInfo.InvariantCulture)}",
            "expect-visible GameOver/SafeArea/Header/Title",
            // The first finished session reaches level 2: the level-up screen comes first.
            "expect-visible GameOver/LevelUp/Screen/ShareButton",
            "click GameOver/LevelUp/Screen/CloseButton",
            "click CardReview/ListStars/Rate4",
            "click CardReview/TagText/listTag/Res1",
            "drag GameOver/SafeArea/Scroll/Viewport 0 300",
            "wait 1.5",
            "click CardReview/FieldReview",
            "type A calm start to the day",
            "key Enter",
            "wait 0.5",
            $"shot {Shot("menu-road-end")}",
            "click GameOver/SafeArea/BackButton",
            "wait 1",
            "call menumanager.OpenProgramById 1",
            $"expect-visible {row}/Connexion",
            "wait 1.5",
            $"shot {Shot("menu-road-program-after")}",
            "quit",
        ]);
        var script = Path.Combine(_dir, "road.txt");
        File.WriteAllLines(script, lines);

        var wav = Path.Combine(_dir, "played.wav");
        sink.StartRecording(wav);
        var run = await AppProcess.RunAsync(["--script", script], _dir, display, Timeout, sink.Environment);
        sink.StopRecording();
        Assert.True(run.ExitCode == 0, run.ToString());
        foreach (var name in new[] { "menu-road-playing", "menu-road-end", "menu-road-program-after" })
        {
            var kept = Path.Combine(Artifacts.Dir, name + ".png");
            File.Copy(Shot(name), kept, overwrite: true);
            _out.WriteLine($"screenshot: {kept}");
        }

        // The back end's database holds the listening, finished and reviewed.
        var db = Directory.GetFiles(_dir, "halvo.db", SearchOption.AllDirectories).Single(f => !f.Contains("probe", StringComparison.Ordinal));
        using (var c = new SqliteConnection("Data Source=" + db + ";Mode=ReadOnly;Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT \"goto\", \"rate\", \"tag\", \"Feedback\" FROM halvosession WHERE \"session\" = @s";
            cmd.Parameters.AddWithValue("@s", sessionId);
            using var r = cmd.ExecuteReader();
            Assert.True(r.Read(), "no listening of session " + sessionId + " in the back end");
            Assert.Equal((100L, 4L, "calm", "A calm start to the day"), (r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetString(3)));
            Assert.False(r.Read(), "the listening was recorded twice");
        }
        // What was played was heard.
        var rms = PulseSink.Rms(wav);
        _out.WriteLine($"captured RMS {rms:F4}");
        Assert.True(rms > 0.005, $"the captured audio is silent (RMS {rms})");
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
