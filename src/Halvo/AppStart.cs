using Halvo.Contract;
using Halvo.Engine;
using Halvo.Engine.Localization;
using Halvo.Engine.Net;
using Halvo.Engine.Platform;
using Halvo.Engine.Storage;
using myclass;

namespace Halvo;

/// <summary>What every run of the application sets up before its first scene: term tables, store, bridges.</summary>
public static class AppStart
{
    /// <summary>
    /// The term tables shipped in Assets/terms, in the language given, else the one chosen in the settings, else the
    /// user's environment (French when LANG says so).
    /// </summary>
    public static void LoadTerms(string? language = null)
    {
        var terms = new Localizer(line => Log.Warn(line));
        terms.LoadFolder(Path.Combine(data.AssetsFolder, "terms"));
        var chosen = language == null ? settings.SettingsLanguage.Chosen() : null;
        language ??= chosen ?? (Environment.GetEnvironmentVariable("LANGUAGE") is { Length: > 0 } l ? l : Environment.GetEnvironmentVariable("LANG") ?? "").Split(':')[0];
        var code = language.Length >= 2 ? language[..2] : "en";
        var index = terms.IndexOfLanguage(code);
        if (index >= 0) terms.CurrentLanguageIndex = index;
        Localizer.Instance = terms;
        if (chosen != null) Log.Info("halvo: texts in " + terms.CurrentLanguage + ", as chosen in the settings");
    }

    /// <summary>Points the store at its folders and back end, its clocks at the stage, and the bridges at the stage.</summary>
    public static void Configure(Stage stage, AppFolders folders, Uri? server, Uri? cdn, Preferences? prefs = null, Http? http = null)
    {
        data.Configure(folders, new GatewaySettings { Server = server, Cdn = cdn }, prefs, http);
        data.EngineTime = () => (float)stage.Time;
        data.LocalNow = () => stage.Now;
        TesselManager.Configure(stage);
    }

    /// <summary>
    /// Builds the JSON contracts of the records a start reads and writes (account, catalog, history, reminders) on
    /// the side: the first use of each costs reflection and generated accessors (~10-25 ms per type), which would
    /// otherwise fall on the load sequence's steps or on the local load.
    /// </summary>
    public static void WarmRecords()
    {
        try
        {
            JsonHelper.RecordToJson(JsonHelper.RecordFromJson<User>("{}"));
            Warm<SessionV2>();
            Warm<ProgramV2>();
            Warm<Historique>();
            Warm<CatTemporaire>();
            Warm<Reminder>();
            JsonHelper.ToJson(JsonHelper.getJsonArray<string>("[\"\"]"));
        }
        catch (System.Text.Json.JsonException e)
        {
            Log.Warn("halvo: preparing the records: " + e.Message);
        }

        static void Warm<T>() => JsonHelper.ToJson(JsonHelper.getJsonArray<T>("[{}]"));
    }

    /// <summary>Every scene of the application: the three of a run, the stand-alone preview of "main" and the widget gallery.</summary>
    public static void RegisterScenes(Stage stage)
    {
        stage.RegisterScene(LoadingScene.Name, LoadingScene.Build);
        stage.RegisterScene(OpeningScene.Name, OpeningScene.Build);
        stage.RegisterScene(MainScene.Name, MainScene.Build);
        stage.RegisterScene(menu.PreviewScene.Name, menu.PreviewScene.Build);
        stage.RegisterScene(gallery.GalleryScene.Name, gallery.GalleryScene.Build);
    }

    /// <summary>
    /// The bundled content (catalog and CDN files) the embedded back end serves: $HALVO_CONTENT, else the "content"
    /// folder beside the program (where the installer and a publish put it), else the first one above it (a build in
    /// the repository). Null when there is none.
    /// </summary>
    public static string? FindContentRoot() =>
        Environment.GetEnvironmentVariable("HALVO_CONTENT") is { Length: > 0 } env ? env : ContentFolder.Find();

    /// <summary>Files the window cannot start without, relative to the program's folder.</summary>
    static readonly string[] Essentials = ["Assets/fonts/Lato-Regular.ttf", "Assets/fonts/Lato-Bold.ttf", "Assets/terms"];

    /// <summary>The first file the program needs that is missing beside it (a damaged install), or null.</summary>
    public static string? MissingEssential(string? programFolder = null)
    {
        programFolder ??= AppContext.BaseDirectory;
        foreach (var relative in Essentials)
        {
            var path = Path.Combine(programFolder, relative);
            if (!File.Exists(path) && !Directory.Exists(path)) return path;
        }
        var terms = Path.Combine(programFolder, "Assets", "terms");
        return Directory.EnumerateFiles(terms, "*.tsv").Any() ? null : Path.Combine(terms, "*.tsv");
    }

    /// <summary>
    /// The command that starts this installation of Halvo: the launcher the installer wrote (which it names in
    /// HALVO_LAUNCHER), else this program itself. What outlives the window (an autostart entry) points at it.
    /// </summary>
    public static string LauncherCommand =>
        Environment.GetEnvironmentVariable("HALVO_LAUNCHER") is { Length: > 0 } l && File.Exists(l) ? l : Environment.ProcessPath ?? "halvo";

    /// <summary>The desktop services behind the native bridge.</summary>
    public static void ConfigureDesktopServices(Stage stage, AppFolders folders)
    {
        void Post(Action a) => stage.Post(a);
        void Line(string s) => Log.Info(s);
        TesselManager.Configure(stage,
            new NotificationService(new NotificationOptions
            {
                DataFolder = folders.DataFolder,
                StartNotifier = reminders.Notifier.Starter(folders.DataFolder),
            }, Post, Line),
            new VideoPlayer(Post, Line),
            new PictureSaver(Line));
        MediaControls.Configure(new MprisPlayer(Post, Line));
    }
}
