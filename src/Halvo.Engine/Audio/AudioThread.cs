using System.Diagnostics;

namespace Halvo.Engine.Audio;

/// <summary>
/// raylib's audio (device, streams, their callbacks' registration) is only ever called from the audio thread: the
/// main thread posts commands to it. Debug builds check each such call.
/// </summary>
static class AudioThread
{
    [ThreadStatic] static bool _isAudioThread;

    /// <summary>Marks the calling thread as the audio thread (the audio system's loop, at its start).</summary>
    public static void Claim() => _isAudioThread = true;

    public static bool IsCurrent => _isAudioThread;

    /// <summary>Fails a debug build when a raylib audio call is made from any other thread.</summary>
    [Conditional("DEBUG")]
    public static void Assert() => Debug.Assert(_isAudioThread, "raylib audio called off the audio thread");
}
