using System.Text.Json.Nodes;
using Halvo.TestSupport;
using Xunit.Abstractions;

namespace Halvo.EndToEnd;

/// <summary>
/// Failures said in words in the real window: a wrong password, the lock-out after too many, a machine without an
/// audio device; and what a user typed shown as typed (an emoji in a comment), with labels that zoom whole.
/// </summary>
public sealed class FailureWordsWindowTest : IClassFixture<Xvfb>, IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(240);
    readonly Xvfb _x;
    readonly ITestOutputHelper _out;
    readonly string _dir = Directory.CreateTempSubdirectory("halvo-e2e-words-").FullName;

    public FailureWordsWindowTest(Xvfb x, ITestOutputHelper output) { _x = x; _out = output; }

    string DataDir => Path.Combine(_dir, "halvo");
    string Shot(string name) => Path.Combine(_dir, name + ".png");

    async Task Run(string name, IEnumerable<string> lines, IReadOnlyDictionary<string, string>? environment = null, params string[] shots)
    {
        var script = Path.Combine(_dir, name + ".txt");
        File.WriteAllLines(script, lines);
        var run = await AppProcess.RunAsync(["--data-dir", DataDir, "--script", script], _dir, _x.Require(), Timeout, environment);
        Assert.True(run.ExitCode == 0, run.ToString());
        foreach (var shot in shots) _out.WriteLine("screenshot: " + Artifacts.Keep(Shot(shot), "words-" + shot));
    }

    /// <summary>Forgets the device's account (as after a log-out) but keeps the embedded back end's database.</summary>
    void SignOut()
    {
        var path = Path.Combine(DataDir, "preferences.json");
        var prefs = (JsonObject)JsonNode.Parse(File.ReadAllText(path))!;
        prefs.Remove("halvo_player_id");
        prefs.Remove("halvo_session_token");
        File.WriteAllText(path, prefs.ToJsonString());
    }

    [NeedsFact(Needs.Window, Needs.Sound)]
    public async Task A_wrong_password_says_so_and_too_many_say_when_to_try_again()
    {
        await Run("signup", [
            "expect-scene opening",
            "click First/EmailButton",
            "type Noor",
            "key Tab",
            "type noor@example.org",
            "key Tab",
            "type right-pass",
            "key Tab",
            "type right-pass",
            "key Enter",
            "expect-scene main",
            "quit",
        ]);
        SignOut();
        // Each refusal is awaited: an Enter while the wait veil is up reaches nothing.
        var attempt = new[] { "key Enter", "expect-text Login/PassError Wrong password" };
        await Run("signin", [
            "expect-scene opening",
            "click First/LoginLink",
            "type noor@example.org",
            "key Tab",
            "type wrong-pass",
            "key Enter",
            "expect-text Login/PassError Wrong password",
            $"shot {Shot("wrong-password")}",
            .. attempt, .. attempt, .. attempt, .. attempt,
            // The sixth in the window is refused before the password is even looked at.
            "key Enter",
            "expect-text Login/LoginError Too many attempts: try again in 15 minutes.",
            $"shot {Shot("locked-out")}",
            "quit",
        ], shots: ["wrong-password", "locked-out"]);
    }

    [NeedsFact(Needs.Window, Needs.Sound)]
    public async Task Without_an_audio_device_the_player_says_so_and_its_clock_stays_at_zero()
    {
        // A PulseAudio address where nothing answers, and no sound card: no output device opens.
        var noAudio = new Dictionary<string, string> { ["PULSE_SERVER"] = "unix:" + Path.Combine(_dir, "no-sound-server") };
        await Run("noaudio", [
            "expect-scene opening",
            "call manageregister.GuestRegister",
            "expect-scene main",
            "wait 1",
            "call menumanager.OpenProgramById 1",
            "wait 1.5",
            "click SessionContainer/Session1001/Card",
            "expect-visible SessionPlayer/Player/Play",
            "key Space",
            "expect-visible SessionPlayer/NoOutput",
            "wait 2",
            "expect-text SessionPlayer/Player/TimeInfo 00 : 00",
            "expect-visible SessionPlayer/Player/Play",
            $"shot {Shot("no-audio")}",
            "quit",
        ], noAudio, "no-audio");
    }

    [NeedsFact(Needs.Window, Needs.Sound)]
    public async Task A_program_zooms_in_with_whole_words_and_an_emoji_in_a_comment_shows_as_typed()
    {
        using var sink = PulseSink.Start();
        const string description = "CanvasPreSession(Clone)/SafeArea/Scroll/Viewport/Content/Footer/Description";
        const string comment = "Merci 🙏 so calm 🌿";
        await Run("zoom", [
            "expect-scene opening",
            "call manageregister.GuestRegister",
            "expect-scene main",
            // A new guest skips the onboarding.
            "click Onboarding/SafeArea/CloseButton",
            "wait 1",
            "click Program1/Logo",
            // Mid-zoom the description already wraps as it will at rest.
            "wait 0.2",
            $"expect-lines {description} 3",
            $"shot {Shot("zoom-mid")}",
            "wait 1.5",
            $"expect-lines {description} 3",
            $"shot {Shot("zoom-end")}",
            "click SessionContainer/Session1001/Card",
            "expect-visible SessionPlayer/Player/Play",
            "key Space",
            "expect-visible SessionPlayer/Player/Pause",
            // Forward until the last stretch (a jump never goes past it), which plays out to the natural end.
            "key Right",
            "key Right",
            "key Right",
            "key Right",
            "key Right",
            "key Right",
            "wait 15",
            "expect-visible GameOver/LevelUp/Screen/CloseButton",
            // Escape closes the level-up; behind it the card shows the new level.
            "key Escape",
            "expect-text CardResult/CurrentLevel Sprout",
            "click CardReview/ListStars/Rate4",
            "click CardReview/FieldReview",
            $"type {comment}",
            $"expect-text CardReview/FieldReview {comment}",
            $"shot {Shot("emoji-comment")}",
            "key Enter",
            "key Escape",
            "expect-visible TabMeditate(Clone)",
            "quit",
        ], sink.Environment, "zoom-mid", "zoom-end", "emoji-comment");

        // The mid-zoom picture really is mid-zoom: more of it is the bare background than at rest.
        static int Background(Png p) => p.Pixels.Count(px => px == p.Pixels[0]);
        Assert.True(Background(Png.Read(Shot("zoom-mid"))) > Background(Png.Read(Shot("zoom-end"))) * 1.5,
            "the first picture was taken after the zoom");
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
