using System.Diagnostics;
using System.Globalization;
using Halvo.Engine;

namespace Halvo;

/// <summary>
/// The milestones of a start, each with the milliseconds since the process started, written as "start: MS WHAT"
/// lines when HALVO_START_TIMELINE is set (the startup bench's --timeline reads them); nothing otherwise.
/// </summary>
public static class StartTimeline
{
    static readonly DateTime? ProcessStart =
        Environment.GetEnvironmentVariable("HALVO_START_TIMELINE") is { Length: > 0 } ? Process.GetCurrentProcess().StartTime : null;

    /// <summary>The window's open, each scene built and the first frame shown after each.</summary>
    public static void Watch(Stage stage)
    {
        if (ProcessStart == null) return;
        Mark("window open");
        var shown = false;
        stage.SceneLoaded += name => { Mark("scene " + name + " built"); shown = false; };
        stage.FrameShown += () =>
        {
            if (shown) return;
            shown = true;
            Mark("frame shown (" + stage.SceneName + ")");
        };
    }

    public static void Mark(string what)
    {
        if (ProcessStart is not { } start) return;
        Log.Info("start: " + (DateTime.Now - start).TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture) + " " + what);
    }
}
