using System.Globalization;
using Halvo.sessions;
using Halvo.TestSupport;
using Xunit.Abstractions;

namespace Halvo.EndToEnd;

/// <summary>
/// The road of one session from the player on, in a real window under Xvfb with real sound on a private
/// PulseAudio sink and the real back end on the demo content: a guest plays the first Foundation session to its
/// natural end, gives 4 stars, a tag and a comment, and goes back. The back end then holds the listening with
/// progress 100 and the review; the store marks the session finished; what was played is not silence.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class SessionRoadTest : IClassFixture<Xvfb>, IDisposable
{
    readonly Xvfb _x;
    readonly ITestOutputHelper _out;
    readonly string _dir = Directory.CreateTempSubdirectory("halvo-road-").FullName;

    public SessionRoadTest(Xvfb x, ITestOutputHelper output) { _x = x; _out = output; }

    public void Dispose()
    {
        data.Reset();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [NeedsFact(Needs.Window, Needs.Sound)]
    public async Task A_guest_plays_the_first_Foundation_session_to_its_end_and_reviews_it()
    {
        await using var road = await QuietRoad.Open(_x.Require(), _dir);
        var foundation = data.ProgramType("Foundation")!;
        var first = foundation.sessions[0];
        var audio = await road.Keep(first);
        var seconds = AudioFiles.SoxiSeconds(audio);
        _out.WriteLine($"{first.name}: {seconds:F1} s");

        var playing = Path.Combine(Artifacts.Dir, "road-player-playing.png");
        var end = Path.Combine(Artifacts.Dir, "road-end-screen.png");
        var levelUp = Path.Combine(Artifacts.Dir, "road-level-up.png");
        // Heard from the start for a while, then forward to the last stretch, which plays out to the natural end.
        var jumps = Math.Max(0, (int)((seconds - 30) / 15));
        var left = seconds - 6 - jumps * 15;
        var lines = new List<string>
        {
            "expect-visible SessionPlayer/Player/Play",
            "click SessionPlayer/Player",
            "wait 6",
            $"shot {playing}",
        };
        for (var i = 0; i < jumps; i++)
            lines.Add("click SessionPlayer/Vertical/ActionButton/Skip15");
        lines.AddRange([
            $"wait {(left + SessionPlayer.EndDelay + 1).ToString(CultureInfo.InvariantCulture)}",
            "expect-visible GameOver/SafeArea/Header/Title",
            // A first finished session raises the level: its screen comes over the cards once the bar has filled.
            "expect-visible GameOver/LevelUp/Screen/ShareButton",
            $"shot {levelUp}",
            "click GameOver/LevelUp/Screen/CloseButton",
            "click CardReview/ListStars/Rate4",
            "click CardReview/TagText/listTag/Res1",
            "drag GameOver/SafeArea/Scroll/Viewport 0 300",
            "wait 1.5",
            "click CardReview/FieldReview",
            "type A calm start to the day",
            "key Enter",
            "wait 0.5",
            $"shot {end}",
            "click GameOver/SafeArea/BackButton",
            "expect-scene main",
            "quit",
        ]);
        var (code, _) = road.Run(lines, canvas => SessionPlayer.Create(canvas, first, "", false));
        _out.WriteLine($"screenshots: {playing}, {levelUp}, {end}");
        Assert.Equal(0, code);
        Assert.True(road.MainLoaded);

        // The back end holds the listening, finished and reviewed.
        var rows = await QuietRoad.History(r => r.Any(h => h.session == first.id && h is { @goto: 100, rate: 4 } && h.tag.Length > 0 && h.Feedback.Length > 0));
        var row = rows.SingleOrDefault(h => h.session == first.id);
        Assert.NotNull(row);
        Assert.Equal((100, 4, "calm", "A calm start to the day"), (row.@goto, row.rate, row.tag, row.Feedback));
        // The program screen marks finished sessions from these lists.
        Assert.Contains(first.id, data.HistoryIds);
        Assert.Single(data.historique, h => h.session == first.id && h.@goto == 100);
        // What was played was heard.
        var rms = PulseSink.Rms(road.Recording);
        _out.WriteLine($"captured RMS {rms:F4}");
        Assert.True(rms > 0.005, $"the captured audio is silent (RMS {rms})");
    }
}
