using Halvo.TestSupport;

namespace Halvo.Engine.Tests.Audio;

/// <summary>
/// One private PulseAudio null sink for the audio tests, and the generated files they play. raylib has one
/// audio device per process, so the tests that open it run one after another in this collection.
/// </summary>
public sealed class AudioFixture : IDisposable
{
    public AudioFixture()
    {
        Folder = Directory.CreateTempSubdirectory("halvo-audio-").FullName;
        Sink = PulseSink.Start();
        Sink.ApplyToCurrentProcess();
        Tone = AudioFiles.ToneMp3(Folder, "tone440", 4);
        Marks = AudioFiles.TimeMarksMp3(Folder, "marks", 20);
    }

    public PulseSink Sink { get; }

    public string Folder { get; }

    /// <summary>440 Hz, 4 s, stereo, amplitude 0.5, CBR 128 kb/s.</summary>
    public string Tone { get; }

    /// <summary>20 s: a quiet bed with a loud beep starting on every whole second.</summary>
    public string Marks { get; }

    public string NewPath(string name) => Path.Combine(Folder, Guid.NewGuid().ToString("N")[..8] + "-" + name);

    public void Dispose()
    {
        Sink.Dispose();
        Directory.Delete(Folder, recursive: true);
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AudioCollection : ICollectionFixture<AudioFixture>
{
    public const string Name = "audio device";
}
