/*
 * Puts a title screen on the stage, then prepares what the main scene needs before handing over to
 * it. Build adds a PreviewLoader, whose Start runs Load as a routine. Load goes in order through
 * terms and language, folders and preferences, the embedded server, the catalog and a guest
 * account, then loads the main scene. StartServer points data.ServerBase and data.CdnBase at the
 * server, so it must finish before the catalog and sign-up steps. Without a content folder or a
 * started server the routine logs an error and ends, leaving the title on screen.
 */
using System.Collections;
using Halvo.Engine;
using Halvo.Engine.Localization;
using Halvo.Engine.Storage;
using Halvo.Server;
using myclass;

namespace Halvo.menu;

/// <summary>
/// "main-preview": the main scene on the bundled demo catalog for a returning user, without the loading scene and
/// the account screens — starts the embedded back end on the bundled content, reads the catalog, then opens "main".
/// For screenshots and for trying the screens on their own.
/// </summary>
public static class PreviewScene
{
    public const string Name = "main-preview";

    public static void Build(Stage stage)
    {
        var root = new Node("Preview");
        root.Stretch();
        Ui.Panel(root, Design.Palette.Night);
        LayoutKit.Label(root, "Text", "Halvo", 0, 0, 900, 120, Design.Type.Title, Design.Palette.TextSoft, bold: true);
        root.AddComponent<PreviewLoader>();
        stage.AddRoot(root);
    }

    /// <summary>
    /// Static, so the handle stays referenced after the main scene replaces the node that started
    /// the server.
    /// </summary>
    static EmbeddedServerHandle? _server;

    static async Task StartServer(string dataDir, string content)
    {
        _server = await EmbeddedServer.StartAsync(dataDir, content);
        data.ServerBase = _server.ServerBase;
        data.CdnBase = _server.CdnBase;
    }

    sealed class PreviewLoader : Component
    {
        protected override void Start() => StartRoutine(Load());

        IEnumerator Load()
        {
            if (Localizer.Instance.Count == 0)
            {
                Localizer.Instance.LoadFolder(Path.Combine(AppContext.BaseDirectory, "Assets", "terms"));
            }
            // HALVO_PREVIEW_LANGUAGE="fr" shows the screens in that language.
            if (Environment.GetEnvironmentVariable("HALVO_PREVIEW_LANGUAGE") is { Length: > 0 } language && Localizer.Instance.IndexOfLanguage(language) >= 0)
            {
                Localizer.Instance.CurrentLanguage = language;
            }
            var folders = AppFolders.FromArgs(Environment.GetCommandLineArgs());
            folders.Configure(Log.Info);
            data.persistentDataPath = folders.DataFolder;
            data.Prefs = Preferences.Instance;
            Directory.CreateDirectory(data.SaveFolder);
            var contentRoot = AppStart.FindContentRoot();
            if (contentRoot is null)
            {
                Log.Error("preview: no content folder (set HALVO_CONTENT)");
                yield break;
            }
            var start = StartServer(Path.Combine(folders.DataFolder, "server"), contentRoot);
            yield return start;
            // An exception in StartServer stays in its task, so it shows only in this check after
            // the wait; GetBaseException unwraps the AggregateException around it.
            if (!start.IsCompletedSuccessfully)
            {
                Log.Error("preview: the back end did not start: " + start.Exception?.GetBaseException().Message);
                yield break;
            }
            // The catalog is requested in the current language, so the language choice above has
            // to come first.
            var fill = content.FillCatalog(Localizer.Instance.CurrentLanguageCode);
            yield return fill;
            // A guest of its own, so plays are tracked as for any account.
            var signUp = data.Post(Endpoints.SignUp, [new("name", "Guest"), new("email", "0"), new("pass", "0"), new("lg", Localizer.Instance.CurrentLanguageCode)]);
            yield return signUp.Completion;
            // The guest starts with id 0 and takes the server's id only if the session token was
            // stored and the reply body parses as an integer; otherwise the preview goes on with
            // id 0.
            data.user = new User { id = 0, name = "Guest", datecreate = data.FormatDate(data.LocalNow(), data.FormatMoment) };
            if (data.StoreSessionToken(signUp) && int.TryParse(signUp.Text.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var playerId))
            {
                data.user.id = playerId;
            }
            data.DeriveDates(data.user);
            // The menu treats a user with this key as returning, even with an empty history, so it
            // does not open the onboarding.
            data.Prefs.SetInt(PrefKeys.Onboarding, 1);
            // HALVO_PREVIEW_FINISHED="1001,1002" shows those sessions as finished.
            foreach (var piece in (Environment.GetEnvironmentVariable("HALVO_PREVIEW_FINISHED") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                // Pieces that are not integers are skipped: "1001,,x,1002" adds records for 1001
                // and 1002 only.
                if (int.TryParse(piece, out var finishedId))
                {
                    data.historique.Add(new Historique { session = finishedId, @goto = 100, datestart = data.FormatDate(data.LocalNow(), data.FormatPlayStart), date = data.LocalNow() });
                }
            }
            Stage.LoadScene(MainScene.Name);
        }
    }
}
