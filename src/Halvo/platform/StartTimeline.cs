using System.Diagnostics;
using System.Globalization;
using Halvo.Engine;

namespace Halvo;

/// <summary>
/// The milestones of a start, each with the milliseconds since the process started, written as "start: MS WHAT"
/// lines when HALVO_START_TIMELINE is set (the startup bench's --timeline reads them); nothing otherwise. They are
/// written once a frame is shown, so that logging's own first use does not move the milestones it reports.
/// </summary>
public static class StartTimeline
{
    static readonly DateTime? ProcessStart =
        Environment.GetEnvironmentVariable("HALVO_START_TIMELINE") is { Length: > 0 } ? Process.GetCurrentProcess().StartTime : null;

    static readonly List<string> Pending = [];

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
            Write();
        };
        stage.Quitting += Write;
    }

    public static void Mark(string what)
    {
        if (ProcessStart is not { } start) return;
        var line = "start: " + (DateTime.Now - start).TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture) + " " + what;
        lock (Pending) Pending.Add(line);
    }

    static void Write()
    {
        string[] lines;
        lock (Pending)
        {
            lines = [.. Pending];
            Pending.Clear();
        }
        foreach (var line in lines) Log.Info(line);
    }
}
