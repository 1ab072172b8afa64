using System.Runtime.InteropServices;

namespace Halvo.Engine.Platform;

/// <summary>
/// Turns SIGINT and SIGTERM into a graceful quit: the signal's default (immediate termination) is
/// held back and <see cref="QuitRequested"/> is raised on the main thread, so the application
/// saves and closes as when its window is closed. A second signal after the first is let through,
/// so a hung application can still be stopped from the terminal.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    readonly Action<Action> _postToMain;
    readonly Action<string> _log;
    readonly PosixSignalRegistration _interrupt;
    readonly PosixSignalRegistration _terminate;
    int _requested;

    public QuitSignals(Action<Action> postToMain, Action<string> log)
    {
        _postToMain = postToMain;
        _log = log;
        _interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
    }

    /// <summary>Raised once, on the main thread, with the signal that asked to quit.</summary>
    public event Action<PosixSignal>? QuitRequested;

    /// <summary>Whether a quit has been asked for.</summary>
    public bool IsQuitRequested => Volatile.Read(ref _requested) != 0;

    public void Dispose()
    {
        _interrupt.Dispose();
        _terminate.Dispose();
    }

    internal void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Exchange(ref _requested, 1) != 0)
        {
            _log($"{context.Signal} again: stopping now");
            return;
        }
        context.Cancel = true;
        var signal = context.Signal;
        _log($"{signal} received: quitting");
        _postToMain(() => QuitRequested?.Invoke(signal));
    }
}
