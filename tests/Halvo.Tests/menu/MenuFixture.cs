/*
 * Supplies the back end and the headless scene that the menu tests run on. BackEnd writes a
 * catalog and matching audio files to a scratch folder, then starts the server over them, and
 * xunit shares that one instance among the tests of a class. MenuTestBase is constructed anew for
 * each test: it points the static store and MenuServices at the test's own host, clock and
 * recorders, and puts part of that back in Dispose. A test usually awaits FillCatalog, sets
 * preferences or history, and only then calls OpenMain, because the main scene reads that state
 * while it starts.
 */
using System.Text.Json;
using Halvo.Engine;
using Halvo.Engine.Localization;
using Halvo.menu;
using Halvo.Server;
using Halvo.Tests.core;
using Halvo.TestSupport;
using Microsoft.Data.Sqlite;
using myclass;

namespace Halvo.Tests.menu;

/// <summary>
/// The real back end started in-process on a small catalog made for these tests: categories of one to five
/// programs, the special programs, a variable-length session and sessions whose audio the CDN lacks.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "xunit ends a fixture through IAsyncLifetime.DisposeAsync, which frees its folders.")]
public sealed class BackEnd : IAsyncLifetime
{
    /// <summary>
    /// Program ids that the tests and the file layout below refer to by name. The other programs
    /// get (category position) * 10 + index, which ends at 54, so the ids from 90 up cannot collide
    /// with them.
    /// </summary>
    public const int Foundation = 1, Sleep = 90, Affirmation = 91, Sos = 92, Quiet = 93;
    /// <summary>The variable-length session (program 21) and a session with no audio on the CDN (program 31).</summary>
    public const int VariableSession = 2102, MissingAudioSession = 3103;

    /// <summary>
    /// Two separate folders: this one is the server's input (catalog and CDN files), the other
    /// receives what the server writes, such as its database.
    /// </summary>
    readonly ScratchFolder _content = new();
    readonly ScratchFolder _data = new();
    /// <summary>
    /// Null until InitializeAsync has finished. The two address properties below dereference it, so
    /// they work only after xunit has awaited the initialization.
    /// </summary>
    EmbeddedServerHandle? _server;

    public Uri ServerBase => _server!.ServerBase;
    public Uri CdnBase => _server!.CdnBase;
    public string ContentFolder => _content.Path;
    public string DatabasePath => Path.Combine(_data.Path, "halvo.db");

    /// <summary>Category name → number of programs in it.</summary>
    public static readonly (string Name, int Programs)[] Shapes = [("One", 1), ("Two", 2), ("Three", 3), ("Four", 4), ("Five", 5)];

    /// <summary>
    /// Builds the catalog in memory, writes it to disk, derives the CDN files from the same session
    /// list, and starts the server last, so that the content is complete when the server first
    /// looks at it.
    /// </summary>
    public async Task InitializeAsync()
    {
        var categories = new List<object>();
        var programs = new List<Dictionary<string, object>>();
        var sessions = new List<Dictionary<string, object>>();
        // Runs on across the categories, so the fifteen ordinary programs get the distinct
        // positions 1 to 15. The special programs added later use 0 and below.
        var ordre = 1;
        for (var c = 0; c < Shapes.Length; c++)
        {
            categories.Add(new { name = Shapes[c].Name, language = "en", ordre = c + 1 });
            for (var p = 0; p < Shapes[c].Programs; p++)
            {
                // The first category holds only program 1. For the others, c = 1 gives 20 and 21,
                // c = 2 gives 30 to 32, and c = 4 gives 50 to 54.
                var id = c == 0 ? Foundation : (c + 1) * 10 + p;
                programs.Add(Program(id, ordre++, Shapes[c].Name, "Program " + id, skill: c == 0 ? 0 : 1, video: id == Foundation ? "intro_en.mp4" : ""));
                var count = id == Foundation ? 5 : 3;
                for (var s = 1; s <= count; s++)
                {
                    // The session id carries its program: program 21 with s = 2 gives 2102, which
                    // is VariableSession, and program 31 with s = 3 gives 3103, which is
                    // MissingAudioSession. Changing this formula breaks those constants and the
                    // literal ids in the tests.
                    var sid = id * 100 + s;
                    // Zero minutes marks a session of variable length. The file loop below tests
                    // the same value to decide which audio files to write.
                    sessions.Add(Session(sid, id, s, "s" + sid, minutes: sid == VariableSession ? 0 : 3));
                }
            }
        }
        // This category's program gets no sessions at all, so it is a program with an empty
        // session list.
        categories.Add(new { name = "Quiet", language = "en", ordre = 9 });
        programs.Add(Program(Quiet, 0, "Quiet", "Quiet program", skill: 1, video: ""));
        // The three special programs have an empty category name, so they belong to none of the
        // categories listed above.
        programs.Add(Program(Sleep, 0, "", "Stories", skill: 0, video: ""));
        programs.Add(Program(Affirmation, -1, "", "Affirmations", skill: 0, video: ""));
        programs.Add(Program(Sos, -2, "", "SOS", skill: 0, video: ""));
        sessions.Add(Session(9001, Sleep, 1, "story1", 20));
        sessions.Add(Session(9101, Affirmation, 1, "aff1", 1));
        sessions.Add(Session(9201, Sos, 1, "sos1", 3));
        var catalog = new Dictionary<string, object>
        {
            ["halvo_category"] = categories,
            ["halvo_list_program"] = programs,
            ["halvo_list_sessions"] = sessions,
        };
        Directory.CreateDirectory(Path.Combine(_content.Path, "catalog"));
        File.WriteAllText(Path.Combine(_content.Path, "catalog", "catalog.json"), JsonSerializer.Serialize(catalog));
        File.WriteAllText(Path.Combine(_content.Path, "assemble.json"), "{}");
        foreach (var s in sessions)
        {
            var url = (string)s["url"];
            int program = (int)s["program"], id = (int)s["id"];
            // The session stays in the catalog but gets no file, so a request for its audio finds
            // nothing on the CDN.
            if (id == MissingAudioSession)
            {
                continue;
            }
            if (program == Sleep)
            {
                WriteCdn("halvo/sleep/Story/" + url + ".mp3");
            }
            else if (program == Affirmation)
            {
                // An affirmation has four takes, numbered from 0: "aff1" becomes aff1_0.mp3 to
                // aff1_3.mp3.
                for (var take = 0; take < 4; take++)
                {
                    WriteCdn("halvo/Positive/" + url + "_" + take + ".mp3");
                }
            }
            else if ((int)s["minutes"] == 0)
            {
                // A variable-length session has one file per length, with the minutes appended
                // directly to the url: s2102 becomes s21025.mp3, s210210.mp3 and s210215.mp3.
                foreach (var m in new[] { 5, 10, 15 })
                {
                    WriteCdn("halvo/" + url + m + ".mp3");
                }
            }
            else
            {
                WriteCdn("halvo/" + url + ".mp3");
            }
        }
        _server = await EmbeddedServer.StartAsync(_data.Path, _content.Path);
    }

    /// <summary>The bytes the CDN serves for a file: its own path, so every file differs.</summary>
    public static byte[] CdnBytes(string relative) => System.Text.Encoding.UTF8.GetBytes("audio of " + relative + new string('.', 4000));

    /// <summary>
    /// Creates the missing parent folders first, since WriteAllBytes does not. The content comes
    /// from CdnBytes, so a test can compute the expected bytes of a download from the relative path
    /// alone.
    /// </summary>
    void WriteCdn(string relative)
    {
        var path = Path.Combine(_content.Path, "cdn", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, CdnBytes(relative));
    }

    /// <summary>
    /// One program row, keyed by the catalog's column names. Only program 21 is flagged as new; the
    /// texts and picture names are derived from the name and id, so they differ between programs.
    /// </summary>
    static Dictionary<string, object> Program(int id, int ordre, string category, string name, int skill, string video) => new()
    {
        ["id"] = id, ["skill"] = skill, ["ordre"] = ordre, ["isnew"] = id == 21 ? 1 : 0, ["language"] = "en", ["name"] = name,
        ["description"] = "About " + name, ["image"] = "icon" + id, ["video"] = video, ["thunbmail"] = "thumb" + id,
        ["category"] = category, ["audiopreview"] = "",
    };

    /// <summary>
    /// One session row. The numbers stay boxed ints, which the casts in InitializeAsync rely on
    /// when they read the rows back.
    /// </summary>
    static Dictionary<string, object> Session(int id, int program, int ordre, string url, int minutes) => new()
    {
        ["id"] = id, ["program"] = program, ["ordre"] = ordre, ["point"] = 10, ["minutes"] = minutes, ["affaudionumber"] = 1,
        ["isnew"] = 0, ["language"] = "en", ["name"] = "Session " + id, ["url"] = url, ["image"] = "icon" + program,
    };

    /// <summary>The usage events the back end received, as (name, params).</summary>
    public List<(string Name, string Params)> Events()
    {
        // Opens the database read-only, so looking at the events cannot change them or create an
        // empty file. Without pooling the file handle is released on dispose and does not linger
        // while the scratch folder is being deleted.
        using var c = new SqliteConnection("Data Source=" + DatabasePath + ";Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT name, params FROM halvo_event ORDER BY id";
        using var r = cmd.ExecuteReader();
        var list = new List<(string, string)>();
        while (r.Read())
        {
            list.Add((r.GetString(0), r.GetString(1)));
        }
        return list;
    }

    public async Task DisposeAsync()
    {
        // The server goes first because it works on files in both folders. It is null when
        // initialization failed before the start, and the folders still have to be removed then.
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
        _content.Dispose();
        _data.Dispose();
    }
}

/// <summary>
/// A headless main scene over the test back end: the store is filled through the real gateway, time moves by
/// hand, the session player is a recorder of what it was asked to play.
/// </summary>
public abstract class MenuTestBase : StoreTestBase, IClassFixture<BackEnd>
{
    protected readonly BackEnd Back;
    protected readonly HeadlessHost Host = new();
    /// <summary>
    /// Every request for a session player, in order, with the path it would have played and whether
    /// that path is a stream.
    /// </summary>
    protected readonly List<(SessionV2 Session, string Path, bool Streamed)> Played = [];
    protected readonly List<string> LoadedScenes = [];

    protected MenuTestBase(BackEnd back)
    {
        Back = back;
        data.ServerBase = back.ServerBase;
        data.CdnBase = back.CdnBase;
        // Both clocks are read through the host at each call, so a test that sets the clock or
        // advances the stage moves the store's time with it.
        data.LocalNow = () => Host.Clock.Now;
        data.EngineTime = () => (float)Host.Stage.Time;
        Log.ConsoleLevel = Log.Level.Warning;
        // The localizer is one instance for the whole process, so the term files are read only
        // when no terms are loaded yet.
        if (Localizer.Instance.Count == 0)
        {
            Localizer.Instance.LoadFolder(Path.Combine(AppContext.BaseDirectory, "Assets", "terms"));
        }
        TesselManager.Configure(Host.Stage);
        // Records the request and returns null instead of a player, so no audio is opened.
        MenuServices.CreatePlayer = (parent, ses, path, streamed) =>
        {
            Played.Add((ses, path, streamed));
            return null;
        };
        MenuServices.Mixer = null;
        MenuServices.Notifications = null;
        MenuServices.OpenOnboarding = null;
        MenuServices.OpenNewsCard = Halvo.settings.WhatsNew.Open;
        Host.Stage.RegisterScene(MainScene.Name, MainScene.Build);
        // An empty scene under the real name: a reload through "loading" shows up in LoadedScenes
        // without starting any loading work.
        Host.Stage.RegisterScene("loading", _ => { });
        Host.Stage.SceneLoaded += LoadedScenes.Add;
        data.user = new User { id = 0, datecreate = "2026-01-01 10:00:00" };
        // The creation date was given as text, so the derived dates have to be computed before
        // anything reads them.
        data.DeriveDates(data.user);
    }

    protected override void Dispose(bool disposing)
    {
        // These hooks are static and would otherwise still point at this test's recorder and stage
        // after it has ended. The base class is disposed last.
        MenuServices.CreatePlayer = MenuServices.DefaultCreatePlayer;
        MenuServices.Mixer = null;
        TesselManager.Reset();
        base.Dispose(disposing);
    }

    /// <summary>Shows the texts in <paramref name="language"/> until disposed, then in the language before.</summary>
    protected static IDisposable InLanguage(string language)
    {
        // Remembers the index before the name is assigned, since the assignment changes it.
        var previous = Localizer.Instance.CurrentLanguageIndex;
        Localizer.Instance.CurrentLanguage = language;
        return new LanguageBack(previous);
    }

    sealed class LanguageBack(int previous) : IDisposable
    {
        public void Dispose() => Localizer.Instance.CurrentLanguageIndex = previous;
    }

    /// <summary>Reads the catalog from the back end into the store, as the loading scene does.</summary>
    protected static async Task FillCatalog() =>
        Assert.True(await content.FillCatalog("en"), "the catalog could not be read from the test back end");

    /// <summary>A user who has been here before (the onboarding is done), so no onboarding and the today panel.</summary>
    protected void Returning() => data.Prefs.SetInt(PrefKeys.Onboarding, 1);

    /// <summary>Opens "main" and runs its first frames.</summary>
    protected menumanager OpenMain()
    {
        // Three frames let the scene's start-up code run before the manager is handed out.
        // Whatever start-up should react to, such as preferences, history or hooks, has to be set
        // before this call.
        Host.Stage.LoadScene(MainScene.Name);
        Host.Step(3);
        return menumanager.Find(Host.Stage) ?? throw new InvalidOperationException("no menumanager in the scene");
    }

    /// <summary>Finished plays (90 %) of the given sessions, as the history holds them.</summary>
    protected static void Finished(params int[] sessionIds)
    {
        data.historique = sessionIds.Select((id, i) => new Historique { id = i + 1, session = id, @goto = 100, datestart = "2026-03-01 10:00:00" }).ToList();
        data.DeriveDates(data.historique);
        special.SetHistoriqueIds();
    }

    /// <summary>
    /// Skips modals that are destroyed or hidden but still listed, so null means that none of that
    /// name is showing.
    /// </summary>
    protected Node? Modal(string name) => Host.Stage.Modals.FirstOrDefault(m => m.Name == name && !m.IsDestroyed && m.ActiveSelf);

    /// <summary>The text of the message box on screen, or null.</summary>
    protected string? MessageText() => Modal(Dialogs.RootName)?.Find("Card/Message")?.GetComponent<Text>()?.Value;

    protected bool RunUntil(Func<bool> condition, double seconds = 15) => Host.RunUntil(condition, seconds);
}
