using System.Diagnostics;
using System.Reflection;

namespace Halvo.Engine.Platform;

/// <summary>
/// Starts the application again once this run has ended (after a language change): the same program with the same
/// arguments, except a script and a link, which belong to the run that was given them. The new run starts only
/// after this one let go of its window, its data folder and its embedded back end.
/// </summary>
public static class AppRelaunch
{
    /// <summary>The arguments this run was started with.</summary>
    public static IReadOnlyList<string> Arguments { get; set; } = [];

    /// <summary>True once something asked for a new run when this one ends.</summary>
    public static bool Requested { get; private set; }

    public static void Request() => Requested = true;

    /// <summary>Forgets a request (tests).</summary>
    public static void Reset() => Requested = false;

    /// <summary>The arguments of the new run: without "--script FILE" and without a halvo:// link.</summary>
    public static List<string> NextArguments(IReadOnlyList<string> args)
    {
        var next = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--script")
            {
                i++;
                continue;
            }
            if (args[i].StartsWith("halvo://", StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }
            next.Add(args[i]);
        }
        return next;
    }

    /// <summary>Starts the new run when one was requested; its process id, or null (logged) when none started.</summary>
    public static int? StartIfRequested(Action<string> log)
    {
        if (!Requested)
        {
            return null;
        }
        var program = Environment.ProcessPath;
        if (program is null)
        {
            log("Cannot start Halvo again: the program's path is unknown");
            return null;
        }
        var psi = new ProcessStartInfo(program) { UseShellExecute = false };
        // Run through the dotnet host, the new run needs the application's own assembly first.
        if (Path.GetFileNameWithoutExtension(program) == "dotnet" && Assembly.GetEntryAssembly()?.Location is { Length: > 0 } dll)
        {
            psi.ArgumentList.Add(dll);
        }
        foreach (var a in NextArguments(Arguments))
        {
            psi.ArgumentList.Add(a);
        }
        try
        {
            using var started = Process.Start(psi);
            if (started is null)
            {
                log("Halvo could not be started again");
                return null;
            }
            log("Halvo starts again (pid " + started.Id + ")");
            return started.Id;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log("Halvo could not be started again: " + e.Message);
            return null;
        }
    }
}
