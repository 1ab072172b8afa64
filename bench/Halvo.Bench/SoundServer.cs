using Halvo.TestSupport;

namespace Halvo.Bench;

/// <summary>Where the audio benchmarks play: the sound server the environment names, else a private null sink.</summary>
static class SoundServer
{
    /// <summary>A private real-time null sink this process (and the mpv it starts) plays to; null when PULSE_SERVER is set.</summary>
    public static PulseSink? PrivateUnlessGiven()
    {
        if (Environment.GetEnvironmentVariable("PULSE_SERVER") is not null) return null;
        var sink = PulseSink.Start();
        sink.ApplyToCurrentProcess();
        return sink;
    }
}
