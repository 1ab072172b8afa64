/*
 * Runs the application from a script while a PulseAudio sink records it, then measures the
 * recording, reads the saved file or counts colours in the screenshots. Three of the tests go
 * through Play, which returns only after the application has quit and the recording has stopped;
 * the sound server test starts the process itself because it must act during the run. WriteMixes
 * has to come before the application starts, since it seeds the data folder the application is
 * given. Each test instance has its own temporary folder, so recordings and mixes do not carry
 * over, while the Xvfb display is shared by the class.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Halvo.TestSupport;
using Xunit.Abstractions;

namespace Halvo.EndToEnd;

/// <summary>
/// The Sounds tab in a real window under Xvfb over the embedded back end and the demo content, with what it plays
/// captured from a real-time PulseAudio null sink and measured: volumes in proportion, loops without a dip, the
/// sleep timer's silence, the saved mixes file, and the screens in English and French.
/// </summary>
public sealed class MixerWindowTest : IClassFixture<Xvfb>, IDisposable
{
    /// <summary>
    /// Bounds a whole run, so it must exceed the longest script: the timer test alone waits 128
    /// seconds after its clicks.
    /// </summary>
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(300);
    /// <summary>
    /// These prefixes end in a slash so that a script step only appends the object's name, as in
    /// Tab-2 or Mix0.
    /// </summary>
    const string Tabs = "CanvasMusic/SafeArea/ScrollTabs/Viewport/Content/";
    const string Grid = "CanvasMusic/SafeArea/ScrollSounds/Viewport/Content/";
    const string Bar = "CanvasMusic/SafeArea/ListBottom/";
    const string Rows = "MusicMyMixes/Safe/ScrollMix/Viewport/Content/";
    readonly Xvfb _x;
    readonly ITestOutputHelper _out;
    readonly string _dir = Directory.CreateTempSubdirectory("halvo-mixer-e2e-").FullName;

    public MixerWindowTest(Xvfb x, ITestOutputHelper output) { _x = x; _out = output; }

    /// <summary>
    /// Passed to the application as its data folder; the tests seed and read the mixes file through
    /// the same path, so the two must stay in step.
    /// </summary>
    string DataDir => Path.Combine(_dir, "halvo-data");

    /// <summary>
    /// A HALVO_ARTIFACTS that is unset or empty falls back to a folder beside the test binaries.
    /// The folder is created on each read, so callers can copy into it straight away.
    /// </summary>
    static string ArtifactDir
    {
        get
        {
            var dir = Environment.GetEnvironmentVariable("HALVO_ARTIFACTS") is { Length: > 0 } d ? d : Path.Combine(AppContext.BaseDirectory, "artifacts");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    /// <summary>The opening steps: past the day's question to the Sounds tab and its first-visit tip.</summary>
    static readonly string[] ToSounds =
    [
        "click HowDoYouFeelToday(Clone)/Safe/SkipButton",
        "click bottombar/Sounds",
        "click TutoMainMenu(Clone)/Bottom/Card/OkButton",
        $"expect-visible {Grid}rain/Mask",
    ];

    /// <summary>Waits until the chosen sounds are loaded and play.</summary>
    const string Playing = "expect-true MusicManager.IsPlaying";

    /// <summary>
    /// The order of the arguments decides the rows the scripts click: the first mix is Mix0, the
    /// second Mix1. The anonymous types' member names become the JSON keys, giving
    /// {"array":[{"name":"Half","list":[{"id":"whitenoise","volume":0.5}]}]}, so renaming one
    /// changes the file's format.
    /// </summary>
    void WriteMixes(params (string Name, (string Id, float Volume)[] Sounds)[] mixes)
    {
        var save = Path.Combine(DataDir, "Save");
        Directory.CreateDirectory(save);
        var array = mixes.Select(m => new { name = m.Name, list = m.Sounds.Select(s => new { id = s.Id, volume = s.Volume }).ToArray() }).ToArray();
        File.WriteAllText(Path.Combine(save, "MixesList.json"), JsonSerializer.Serialize(new { array }));
    }

    /// <summary>
    /// The name serves for both the script and the recording, so two calls in one test need
    /// different names. It must also differ from the sound ids passed to FileRms, which writes its
    /// own .wav files to the same folder.
    /// </summary>
    async Task<string> Play(string name, IEnumerable<string> lines, PulseSink sink, IReadOnlyDictionary<string, string>? extra = null)
    {
        var script = Path.Combine(_dir, name + ".txt");
        File.WriteAllLines(script, lines);
        // A copy, so that the extra variables do not reach the sink's own set; they are applied
        // last and win over an equal key.
        var env = new Dictionary<string, string>(sink.Environment);
        foreach (var (k, v) in extra ?? new Dictionary<string, string>()) env[k] = v;
        var recording = Path.Combine(_dir, name + ".wav");
        sink.StartRecording(recording);
        AppProcess.Result run;
        try
        {
            run = await AppProcess.RunAsync(["--scene", "main-preview", "--data-dir", DataDir, "--script", script], _dir, _x.Require(), Timeout, env);
        }
        finally
        {
            // In a finally block so that a run that throws or times out does not leave the
            // recorder going.
            sink.StopRecording();
        }
        Assert.True(run.ExitCode == 0, run.ToString());
        return recording;
    }

    [NeedsFact(Needs.Window, Needs.Sound)]
    public async Task Two_sounds_at_a_half_and_a_quarter_are_heard_in_that_proportion_alone_and_together()
    {
        using var sink = PulseSink.Start();
        // The third mix repeats the volumes of the first two, which lets its level be predicted
        // from theirs.
        WriteMixes(("Half", [("whitenoise", 0.5f)]), ("Quarter", [("brownnoise", 0.25f)]), ("Both", [("whitenoise", 0.5f), ("brownnoise", 0.25f)]));
        var recording = await Play("levels", [.. ToSounds,
            $"click {Tabs}Tab-2",
            // Each mix is timed from when its sounds are loaded and playing: a loaded machine may take seconds to load one.
            $"click {Rows}Mix0",
            Playing,
            "wait 6",
            // A pause between mixes tells their stretches apart: a switch itself may leave no silence (a kept sound loads at once).
            "call MusicManager.PauseAll",
            "wait 1",
            $"click {Rows}Mix1",
            Playing,
            "wait 5",
            "call MusicManager.PauseAll",
            "wait 1",
            $"click {Rows}Mix2",
            Playing,
            "wait 5",
            "quit",
        ], sink);

        var (mono, rate) = AudioFiles.ReadWavMono(recording);
        var parts = SoundLevelWindowTest.Sounding(mono, rate, 0.003, joinGap: 0.05);
        _out.WriteLine("sounding: " + string.Join(", ", parts.Select(p => $"{p.Start:F2}-{p.End:F2}")));
        Assert.True(parts.Count == 3, $"expected three stretches (a pause between mixes), heard {parts.Count}");
        // The device's first sound may come a second or two after the first tap: each stretch is measured inside itself.
        Assert.All(parts, p => Assert.True(p.End - p.Start > 2, $"a mix played only {p.End - p.Start:F2} s"));
        // Leaves out half a second at each end, where the sound starts or stops: a stretch from
        // 10.0 to 15.2 is measured from 10.5 for 4.2 seconds. The check above for more than 2
        // seconds guarantees over a second to measure.
        double Level(SoundLevelWindowTest.Part p) => PulseSink.Rms(recording, p.Start + 0.5, p.End - p.Start - 1);
        double half = Level(parts[0]), quarter = Level(parts[1]), both = Level(parts[2]);
        double white = FileRms("whitenoise"), brown = FileRms("brownnoise");
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RMS: half {half:F5}, quarter {quarter:F5}, both {both:F5}; files white {white:F5}, brown {brown:F5}"));

        // Each alone is its file's level times its volume; together the two (unrelated noises) add in power.
        Assert.InRange(half / (0.5 * white), 0.9, 1.1);
        Assert.InRange(quarter / (0.25 * brown), 0.9, 1.1);
        // The expected ratio is 0.5 × white / (0.25 × brown), or 2 × white / brown. With files of
        // equal level it must lie between 1.8 and 2.2, which is tighter than the two checks above
        // together: they would let through 1.1 / 0.9, about 22 % too much.
        Assert.InRange(half / quarter, 0.9 * 2 * white / brown, 1.1 * 2 * white / brown);
        // Levels of unrelated noises add as the root of the sum of squares: 0.03 and 0.04 give
        // 0.05, not 0.07, and the band then runs from 0.0465 to 0.0535.
        Assert.InRange(both / Math.Sqrt(half * half + quarter * quarter), 0.93, 1.07);
    }

    [NeedsFact(Needs.Window, Needs.Sound)]
    public async Task The_application_still_quits_when_its_sound_server_went_away_while_a_mix_played()
    {
        WriteMixes(("Half", [("whitenoise", 0.5f)]));
        var script = Path.Combine(_dir, "server-gone.txt");
        File.WriteAllLines(script, [.. ToSounds, $"click {Tabs}Tab-2", $"click {Rows}Mix0", "wait 15", "quit"]);
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        // Not a using declaration, because the sink has to be disposed in the middle of the test,
        // while the application is still running.
        var sink = PulseSink.Start();
        AppProcess.Result run;
        using (var app = AppProcess.Start(["--scene", "main-preview", "--data-dir", DataDir, "--script", script], _dir, _x.Require(), stdout, stderr, sink.Environment))
        {
            try
            {
                // The loop ends on the first stream, on an early exit or at the deadline; the
                // assertion after it tells the first case from the other two.
                var deadline = DateTime.UtcNow + Timeout;
                while (sink.Streams() == 0 && !app.HasExited && DateTime.UtcNow < deadline) await Task.Delay(100);
                Assert.True(sink.Streams() > 0, "the mix never played\n" + stderr);
            }
            finally
            {
                // The sound server stops (a desktop's audio restarted) while the mix plays.
                sink.Dispose();
            }
            // The script still has the rest of its 15 second wait and the quit to go through
            // without a sound server, so the limit is generous but finite: an application that
            // hangs must not hold up the test.
            run = await AppProcess.WaitAsync(app, stdout, stderr, TimeSpan.FromSeconds(120));
        }
        // Done before the assertion, so that a failed exit code does not skip it.
        AppProcess.StopNotifiers(_dir);
        Assert.True(run.ExitCode == 0, run.ToString());
    }

    [NeedsFact(Needs.Window, Needs.Sound)]
    public async Task A_steady_sound_plays_over_its_loop_points_without_a_dip_and_a_2_minute_timer_silences_it()
    {
        using var sink = PulseSink.Start();
        WriteMixes(("Pink", [("pinknoise", 0.5f)]));
        // The Backspaces clear the minutes field before 2 is typed, and the clock button's text
        // confirms the value was taken. The wait of 128 seconds outlasts the 120 of the timer, so
        // that the recording also holds the silence after it.
        var recording = await Play("timer", [.. ToSounds,
            $"click {Tabs}Tab-2",
            $"click {Rows}Mix0",
            Playing,
            "click MusicMyMixes/Safe/Header/CloseButton",
            $"expect-visible {Bar}ClockButton",
            $"click {Bar}ClockButton",
            "key Backspace",
            "key Backspace",
            "key Backspace",
            "type 2",
            "click CanvasMusic/TimerPanel/Card/CloseButton",
            $"expect-text {Bar}ClockButton/Circle/Text 2",
            $"click {Bar}SleepButton",
            "click Dialog/Card/Buttons/Ok",
            "expect-visible CanvasBlackScreen/BlackScreen",
            "wait 128",
            "quit",
        ], sink);

        var (mono, rate) = AudioFiles.ReadWavMono(recording);
        var parts = SoundLevelWindowTest.Sounding(mono, rate, 0.003, joinGap: 0.05);
        _out.WriteLine("sounding: " + string.Join(", ", parts.Select(p => $"{p.Start:F2}-{p.End:F2}")));
        Assert.True(parts.Count == 1, $"the sound should play in one piece, heard {parts.Count}");
        var sound = parts[0];
        var length = mono.Length / (double)rate;
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"recording {length:F2} s"));
        // The timer starts a second or two after the sound was chosen, and the device's first sound may come as late:
        // what is heard of the sound ends about 120 s after it began.
        Assert.InRange(sound.End - sound.Start, 117, 124);
        // Without this, a recording that merely stopped along with the sound would pass as a timer
        // that worked.
        Assert.True(length - sound.End > 3, "the recording goes on in silence after the timer");

        // Six loop points of the 20-second sound: no 20 ms window of it falls below half the median level.
        var levels = Windows(mono, rate, sound.Start + 0.2, sound.End - 0.2, 0.020);
        // The upper middle of the sorted levels. Unlike a mean, it is hardly moved by a few quiet
        // windows, so a dip cannot lower the level it is compared with.
        var median = levels.Order().ElementAt(levels.Count / 2);
        var lowest = levels.Min();
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{levels.Count} windows, median {median:F4}, lowest {lowest:F4}"));
        Assert.True(lowest > median / 2, $"a dip to {lowest:F4} against a median of {median:F4}");
    }

    [NeedsTheory(Needs.Window, Needs.Sound)]
    [InlineData("en")]
    [InlineData("fr")]
    public async Task The_screens_look_right_and_save_save_remove_save_keeps_the_two_expected_mixes(string language)
    {
        using var sink = PulseSink.Start();
        // The language is part of the file name because both runs copy their pictures to the same
        // artifact folder.
        string Shot(string name) => Path.Combine(_dir, $"sounds-{name}-{language}.png");
        await Play("screens-" + language, [.. ToSounds,
            "wait 1",
            $"shot {Shot("tab")}",
            $"click {Grid}rain/Mask",
            $"click {Grid}waves/Mask",
            $"click {Tabs}Tab0",
            "wait 1",
            $"shot {Shot("category")}",
            $"click {Tabs}Tab-1",
            $"click {Bar}MyMixButton",
            "wait 1",
            $"shot {Shot("editor")}",
            "click MusicCurrentMix/Safe/ListBottom/SaveMixButton",
            "click Dialog/Card/Buttons/Ok",
            "click MusicCurrentMix/Safe/Header/CloseButton",
            $"click {Grid}stream/Mask",
            $"click {Bar}MyMixButton",
            "click MusicCurrentMix/Safe/ListBottom/SaveMixButton",
            "click Dialog/Card/Buttons/Ok",
            "click MusicCurrentMix/Safe/ListBottom/MixListButton",
            "wait 1",
            $"shot {Shot("mixes")}",
            $"click {Rows}Mix0/RemoveButton",
            "click MusicMyMixes/Safe/Header/CloseButton",
            $"click {Grid}storm/Mask",
            $"click {Bar}MyMixButton",
            "click MusicCurrentMix/Safe/ListBottom/SaveMixButton",
            "click Dialog/Card/Buttons/Ok",
            "click MusicCurrentMix/Safe/Header/CloseButton",
            $"click {Bar}ClockButton",
            "wait 0.5",
            $"shot {Shot("timer")}",
            "click CanvasMusic/TimerPanel/Card/CloseButton",
            $"click {Bar}SleepButton",
            "wait 0.5",
            $"shot {Shot("sleep-message")}",
            "click Dialog/Card/Buttons/Ok",
            "wait 0.5",
            $"shot {Shot("black")}",
            "click CanvasBlackScreen/BlackScreen",
            "quit",
        ], sink, language == "fr" ? new Dictionary<string, string> { ["HALVO_PREVIEW_LANGUAGE"] = "fr", ["LANG"] = "fr_FR.UTF-8" } : null);

        foreach (var name in new[] { "tab", "category", "editor", "mixes", "timer", "sleep-message", "black" })
        {
            var path = Shot(name);
            Assert.True(File.Exists(path), $"no screenshot {path}");
            var kept = Path.Combine(ArtifactDir, Path.GetFileName(path));
            File.Copy(path, kept, overwrite: true);
            _out.WriteLine($"screenshot: {kept}");
            // The black screen is meant to be nearly one colour, so it only has to exist.
            if (name != "black")
            {
                Assert.True(Png.Read(path).Pixels.Distinct().Count() >= 32, $"{name}: the screen looks empty");
            }
        }

        // Read after Play has returned, so the application has ended and its last save is on disk.
        // No mixes were seeded here: the list comes from the script's own saves.
        var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(DataDir, "Save", "MixesList.json"))).RootElement.GetProperty("array");
        var mixes = saved.EnumerateArray().Select(m => m.GetProperty("name").GetString() + ":" +
            string.Join(",", m.GetProperty("list").EnumerateArray().Select(e => e.GetProperty("id").GetString()))).ToList();
        // The script saves rain and waves, then adds stream and saves again, removes the first
        // row, adds storm and saves a third time, which leaves the second and third saves. Storm
        // was tapped last but is expected second, so the order checked here is not the order of
        // the taps.
        Assert.Equal(["Mix 11:rain,waves,stream", "Mix 21:rain,storm,waves,stream"], mixes);
    }

    /// <summary>
    /// The level of the sound file itself, which the tests multiply by a mix's volume to get the
    /// level they expect. The file is decoded once per test folder, and later calls reuse the
    /// result.
    /// </summary>
    double FileRms(string audio)
    {
        var wav = Path.Combine(_dir, audio + ".wav");
        if (!File.Exists(wav)) AudioFiles.Run("lame", "--quiet", "--decode", DemoContent.Sound(audio), wav);
        return PulseSink.Rms(wav);
    }

    /// <summary>
    /// Gives the RMS level of back-to-back windows between two times in seconds. At 48000 samples a
    /// second, 0.020 makes windows of 960 samples.
    /// </summary>
    static List<double> Windows(float[] mono, int rate, double from, double to, double seconds)
    {
        var w = (int)(rate * seconds);
        var levels = new List<double>();
        // A window that would pass the end time or the end of the recording is dropped, since a
        // part window would not compare with the others; a range shorter than one window gives an
        // empty list.
        for (var start = (int)(from * rate); start + w <= Math.Min(mono.Length, (int)(to * rate)); start += w)
        {
            double sum = 0;
            for (var i = start; i < start + w; i++) sum += mono[i] * mono[i];
            levels.Add(Math.Sqrt(sum / w));
        }
        return levels;
    }

    public void Dispose()
    {
        // xUnit calls this after each test. A folder that cannot be deleted because of an
        // IOException is left behind and does not fail the test.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
