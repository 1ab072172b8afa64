using Halvo.Engine;
using Halvo.Engine.Platform;
using Halvo.Engine.Storage;
using Halvo.Server;
using Halvo.Server.Hosting;

namespace Halvo;

/// <summary>Reads the command line, sets up the store and the back end, registers the scenes and runs the window.</summary>
public static class Launcher
{
    /// <summary>How long the exit waits for the embedded back end to stop before leaving without it.</summary>
    static readonly TimeSpan BackEndStopPatience = TimeSpan.FromSeconds(10);

    public const string Usage = """
        usage: halvo [--scene NAME] [--script FILE] [--data-dir DIR] [--server URL --cdn URL] [--loader content|loader] [halvo://LINK]
               halvo --export DIR [--data-dir DIR]
               halvo --notifier [--data-dir DIR]
        """;

    public const string Help = """
        Halvo, a meditation application.

        usage: halvo [OPTION...] [halvo://LINK]

          --data-dir DIR          keep every file (save files, preferences, the embedded back end's database) in DIR
          --server URL --cdn URL  talk to a back end running elsewhere instead of the one inside the application
          --scene NAME            open a scene directly (gallery, main-preview, ...)
          --loader content|loader start with the complete load sequence (default) or the one combined start request
          --script FILE           drive the window from a script (see the README)
          --export DIR            write the saved history into DIR and end (no window)
          --notifier              show the kept reminder notifications, also while Halvo is closed (no window)
          -h, --help              print this help and end
          halvo://open?c=...      open the application as a link does
        """;

    public static int Run(string[] args)
    {
        AppLog.Install();
        StartTimeline.Mark("launcher");
        LaunchOptions options;
        AppFolders folders;
        GatewaySettings settings;
        try
        {
            options = LaunchOptions.Parse(args);
            folders = AppFolders.Resolve(options.DataDir);
            folders.Configure(line => Log.Warn(line));
            settings = GatewaySettings.Load(args, folders.ConfigFolder);
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            CommandLine.Refuse($"halvo: {e.Message}\n{Usage}");
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CommandLine.Refuse($"halvo: cannot use the data folder: {e.Message}");
            return 2;
        }

        if (options.Notifier) return reminders.Notifier.Run(folders);
        if (options.Help)
        {
            CommandLine.Say(Help);
            return 0;
        }
        if (options.Export != null) return profile.ExportCommand.Run(folders.DataFolder, options.Export);

        if (AppStart.MissingEssential() is { } missing)
        {
            CommandLine.Refuse($"halvo: {missing} is missing: the installation is incomplete; install Halvo again (bash tools/install.sh)");
            return 1;
        }
        ScriptRunner? script = null;
        if (options.Script != null)
        {
            try { script = ScriptRunner.Parse(options.Script, File.ReadAllText(options.Script)); }
            catch (FormatException e) { CommandLine.Refuse($"halvo: {e.Message}"); return 2; }
            catch (IOException e) { CommandLine.Refuse($"halvo: cannot read script: {e.Message}"); return 2; }
        }

        // A link opened while the application runs on this data folder goes to the running one.
        if (script == null && SingleInstance.HandOver(folders.DataFolder, options.Link ?? ""))
        {
            CommandLine.Refuse("halvo: already running on this data folder" + (options.Link != null ? "; the link was handed to it" : ""));
            return 0;
        }

        var stage = new Stage(new SystemClock()) { ClearColor = Design.Palette.Night };
        AppStart.RegisterScenes(stage);
        var first = options.Scene ?? LoadingScene.Name;
        if (!stage.HasScene(first))
        {
            CommandLine.Refuse($"halvo: unknown scene '{first}' (known: {string.Join(", ", stage.SceneNames)})");
            return 2;
        }
        // Only with good arguments and before anything starts: without a display no window can open.
        if (DisplayCheck.Problem() is { } noDisplay)
        {
            CommandLine.Refuse("halvo: " + noDisplay);
            return 1;
        }
        if (options.Loader != null) LoadingScene.Controller = options.Loader;
        AttributionSetup.PendingLink = options.Link;

        AppStart.Configure(stage, folders, settings.Server, settings.Cdn);
        // A back end elsewhere is pinged while the window opens for the load sequence's check: offline, the pause
        // before the second ping runs meanwhile too.
        if (settings.Server != null && first == LoadingScene.Name && LoadingScene.Controller == "content") _ = special.PingAhead(stage.Clock);

        // The icons are drawn on the side meanwhile, for the first main screen.
        _ = Task.Run(sessions.Icons.Prepare);
        _ = Task.Run(AppStart.WarmRecords);

        // The embedded back end starts while the window opens; the first scene waits for it.
        Task<EmbeddedServerHandle>? embedded = null;
        var serverFolder = Path.Combine(folders.DataFolder, "server");
        if (settings.Server == null)
        {
            var contentRoot = AppStart.FindContentRoot();
            if (contentRoot == null) Log.Error($"halvo: no content folder beside {AppContext.BaseDirectory} (or set HALVO_CONTENT); starting without a back end");
            else embedded = Task.Run(() => EmbeddedServer.StartAsync(serverFolder, contentRoot));
            // Its first requests are made on the side while the window opens: the load sequence finds it warm.
            _ = embedded?.ContinueWith(t => BackEndWarmUp.RunAsync(t.Outcome().ServerBase), CancellationToken.None,
                TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        }

        AppStart.LoadTerms();
        AppStart.ConfigureDesktopServices(stage, folders);
        TesselManager.CopyToClipboard = text => WindowHost.Clipboard = text;
        AppAudio.UseEngineAudio();
        StartTimeline.Mark("services configured");

        // A scripted run beside a running application leaves that one the listener.
        using var instance = script != null && SingleInstance.HandOver(folders.DataFolder, "")
            ? null
            : SingleInstance.Listen(folders.DataFolder, link => stage.Post(() => { if (link.Length > 0) AttributionSetup.Deliver(link); }));

        using var host = new WindowHost(stage) { Script = script, IconPath = Path.Combine(data.AssetsFolder, "halvo-64.png") };
        using var audio = AudioService.Start(stage);
        // SIGTERM (log-out, kill) and SIGINT quit as closing the window does.
        using var quitSignals = new QuitSignals(stage.Post, Log.Info);
        quitSignals.QuitRequested += _ => stage.Quit();
        try { host.Open(); }
        catch (WindowUnavailableException e)
        {
            CommandLine.Refuse("halvo: " + e.Message);
            return 1;
        }
        StartTimeline.Watch(stage);
        if (embedded == null)
        {
            stage.LoadScene(first);
        }
        else
        {
            embedded.ContinueWith(t => stage.Post(() =>
            {
                StartTimeline.Mark("back end started");
                if (t.IsCompletedSuccessfully)
                {
                    var h = t.Outcome();
                    data.ServerBase = h.ServerBase;
                    data.CdnBase = settings.Cdn ?? h.CdnBase;
                }
                else
                {
                    var problem = t.Exception?.GetBaseException();
                    Log.Error("halvo: the embedded back end did not start: " + problem?.Message);
                    if (problem is StartRefusedException) BackEndProblem.Show(stage, serverFolder);
                }
                stage.LoadScene(first);
            }), TaskScheduler.Default);
        }
        var code = host.Run();
        // What was asked of the notifications last (a reminder deleted just before closing) is done before leaving.
        TesselManager.Notifications?.Dispose();
        if (embedded is { IsCompletedSuccessfully: true })
        {
            // Off the main thread, so even a stop that throws at once is only told; the exit waits for it a while, not for ever.
            var handle = embedded.Outcome();
            var stopping = Task.Run(async () => await handle.DisposeAsync());
            if (!stopping.WaitAtMost(BackEndStopPatience))
                Log.Warn($"halvo: the embedded back end did not stop within {BackEndStopPatience.TotalSeconds:0} s; leaving without it");
            else if (stopping.Exception is { } e)
                Log.Warn("halvo: stopping the embedded back end: " + e.GetBaseException().Message);
        }
        return code;
    }
}
