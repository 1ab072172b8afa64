using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Halvo.Engine;
using Halvo.Engine.Platform;
using Halvo.Engine.Storage;

namespace Halvo.reminders;

/// <summary>
/// The notifier mode of the application, <c>halvo --notifier [--data-dir DIR]</c>: no window and no sound, it
/// shows the reminders kept in the data folder's schedule at their time, also once the window is closed, and comes
/// back at the next log-in through the user's autostart folder. A click on a notification opens Halvo.
/// </summary>
public static class Notifier
{
    public const string Flag = "--notifier";
    public const string LogFileName = "notifier.log";
    const long LongestLog = 1 << 20;
    static readonly TimeSpan StartPatience = TimeSpan.FromSeconds(10);

    /// <summary>This program's own command line with <paramref name="args"/> (the dll is named when run through the dotnet host).</summary>
    public static IReadOnlyList<string> SelfCommand(params string[] args)
    {
        var process = Environment.ProcessPath ?? "halvo";
        var viaHost = Path.GetFileNameWithoutExtension(process) == "dotnet";
        return viaHost ? [process, typeof(Notifier).Assembly.Location, .. args] : [process, .. args];
    }

    /// <summary>The command line of the notifier of a data folder.</summary>
    public static IReadOnlyList<string> Command(string dataFolder) => SelfCommand(Flag, "--data-dir", dataFolder);

    /// <summary>
    /// What the running application calls when it keeps a notification: starts the folder's notifier unless one
    /// runs, and waits until it holds the folder (true), or gives up (false; the application then shows them itself).
    /// </summary>
    public static Func<Task<bool>> Starter(string dataFolder) => async () =>
    {
        if (NotificationNotifier.IsRunning(dataFolder))
        {
            return true;
        }
        var log = Path.Combine(dataFolder, LogFileName);
        KeepLogShort(log);
        if (!NotificationNotifier.StartDetached(Command(dataFolder), log, Log.Warn))
        {
            return false;
        }
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (waited.Elapsed < StartPatience)
        {
            if (NotificationNotifier.IsRunning(dataFolder))
            {
                return true;
            }
            await Task.Delay(50).ConfigureAwait(false);
        }
        Log.Warn("The notifier did not start (see " + log + "); reminders are shown only while Halvo runs");
        return false;
    };

    /// <summary>Runs the notifier of <paramref name="folders"/> until nothing is left to show or it is asked to stop.</summary>
    public static int Run(AppFolders folders)
    {
        var dataFolder = folders.DataFolder;
        using var stop = new CancellationTokenSource();
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.Cancel();
        }
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        var options = new NotifierOptions
        {
            Notifications = new NotificationOptions { DataFolder = dataFolder, OnClick = () => OpenHalvo(dataFolder) },
            AutostartCommand = Command(dataFolder),
            // One entry per data folder, so two profiles keep their own notifier.
            AutostartFileName = "halvo-notifier-" + FolderKey(dataFolder) + ".desktop",
        };
        // This process is the notifier and has no frame loop: its main thread waits for the notifier's end, which a
        // signal brings about.
#pragma warning disable RS0030
        return NotificationNotifier.RunAsync(options, Log.Info, stop.Token).GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    static void OpenHalvo(string dataFolder)
    {
        Log.Info("Notification clicked: opening Halvo");
        NotificationNotifier.StartDetached(SelfCommand("--data-dir", dataFolder), Path.Combine(dataFolder, LogFileName), Log.Warn);
    }

    static string FolderKey(string folder) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(folder)))[..8];

    static void KeepLogShort(string log)
    {
        try
        {
            if (File.Exists(log) && new FileInfo(log).Length > LongestLog)
            {
                File.Move(log, log + ".old", overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("Notifier log not rotated: " + e.Message);
        }
    }
}
