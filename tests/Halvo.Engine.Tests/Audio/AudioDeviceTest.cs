/*
 * Takes an AudioSystem's output device from closed to open, to closed when idle and to open again,
 * then runs the same API with no sound server to reach. The device changes state some time after
 * the call that causes it, so the tests poll with WaitUntil. Log lines gather in one list that is
 * written and read under its own lock. The second test points the process at a missing server, and
 * must restore the shared sink's environment before another test runs.
 */
using Halvo.Engine.Audio;
using Halvo.TestSupport;
using static Halvo.Engine.Tests.Audio.MediaPlayerTest;

namespace Halvo.Engine.Tests.Audio;

/// <summary>The device's life: no window needed, closed when idle, and a machine with no device at all.</summary>
[Collection(AudioCollection.Name)]
public sealed class AudioDeviceTest(AudioFixture fx)
{
    readonly List<string> _log = [];

    void Log(string line)
    {
        lock (_log)
        {
            _log.Add(line);
        }
    }

    [NeedsFact(Needs.Sound)]
    public void The_device_opens_for_the_first_sound_and_closes_when_nothing_is_loaded()
    {
        using var audio = new AudioSystem(new AudioOptions { IdleClose = TimeSpan.FromMilliseconds(300), Log = Log });
        Assert.False(audio.IsDeviceOpen);
        var clip = audio.LoadClip(File.ReadAllBytes(fx.Tone), "tone");
        WaitUntil(() => audio.IsDeviceOpen, "the device to open");
        // Twice the 300 ms IdleClose: a clip that is loaded but not playing must be enough to keep
        // the device open.
        Wait(600);
        Assert.True(audio.IsDeviceOpen);

        clip.Dispose();
        WaitUntil(() => !audio.IsDeviceOpen, "the idle device to close");
        lock (_log)
        {
            Assert.Contains(_log, l => l.Contains("closed", StringComparison.Ordinal));
        }

        using var again = audio.LoadClip(fx.Tone);
        WaitUntil(() => audio.IsDeviceOpen, "the device to open again");
    }

    [NeedsFact(Needs.Sound)]
    public void Without_an_output_device_everything_is_a_logged_no_op_with_position_0()
    {
        // Only PULSE_SERVER differs from the sink's settings. NewPath builds a name without
        // creating anything, so no socket exists there and connecting fails, while the sink itself
        // keeps running.
        var env = new Dictionary<string, string>(fx.Sink.Environment) { ["PULSE_SERVER"] = "unix:" + fx.NewPath("no-server") };
        SetNativeEnvironment(env);
        try
        {
            using var audio = new AudioSystem(new AudioOptions { Log = Log });
            using var player = new MediaPlayer(audio);
            var id = player.Load(fx.Tone);
            using var clip = audio.LoadClip(fx.Tone);
            WaitUntil(() => audio.IsDeviceMissing, "the device to be found missing");
            player.Play(id);
            player.SeekTo(id, 1_000);
            clip.Play();
            Wait(300);

            Assert.Equal(0, player.PositionMs(id));
            Assert.False(player.IsPlaying(id));
            Assert.False(clip.IsPlaying);
            // The length comes from the file, so it is known even with no device.
            Assert.Equal(4_000, player.DurationMs(id));
            lock (_log)
            {
                Assert.Contains(_log, l => l.Contains("no output device", StringComparison.Ordinal));
            }
        }
        finally
        {
            fx.Sink.ApplyToCurrentProcess();
        }
    }

    static void SetNativeEnvironment(IReadOnlyDictionary<string, string> env)
    {
        foreach (var (k, v) in env)
        {
            // .NET on Unix keeps its own copy of the environment, so
            // Environment.SetEnvironmentVariable would not reach native code that calls getenv.
            // The last argument, 1, replaces a value that is already set.
            _ = setenv(k, v, 1);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    static extern int setenv([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string name,
        [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
