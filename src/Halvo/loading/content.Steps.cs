using System.Collections;
using System.Globalization;
using Halvo.Engine;
using Halvo.platform;
using myclass;

namespace Halvo;

// The loading steps: five network reads (each with the gateway's 3-second time-out), the reminders from their
// file, the two built-in programs, and the assembly of sessions into programs.
public sealed partial class content
{
    /// <summary>The account row of the stored player id.</summary>
    public IEnumerator LoadUserData()
    {
        WriteDebug("Load user data...");
        var read = data.ReadAccount(data.Prefs.GetInt(PrefKeys.PlayerId));
        yield return read;
        var r = read.Outcome();
        if (!r.Ok)
        {
            WriteDebug(r.Error!);
            FailLoad();
            // A refused token is not "offline": the stored files would be shown for good, or the start loop on
            // the connection message. The account screens say why instead.
            bTokenRefused = r.StatusCode == 401;
            yield break;
        }
        data.user = r.Value!;
        data.DeriveDates(data.user);
        WriteDebug("User " + data.user.name);
    }

    /// <summary>The category names of the catalog language, in catalog order.</summary>
    public IEnumerator ieLoadCategories()
    {
        WriteDebug("Load Categories...");
        data.Categories = [];
        var read = data.ReadCategories(language);
        yield return read;
        var r = read.Outcome();
        if (!r.Ok)
        {
            Log.Warn("categories: " + r.Error);
            FailLoad();
        }
        else
        {
            data.Categories.AddRange(r.Value!);
        }
        WriteDebug("Categories : " + data.Categories.Count.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The programs of the catalog language; a failure keeps the earlier list.</summary>
    public IEnumerator ieLoadProgram()
    {
        WriteDebug("Load Programs...");
        yield return Read(data.ReadPrograms(language), rows => data.program = rows);
        WriteDebug("Programs : " + data.program.Count.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The sessions of the catalog language; a failure keeps the earlier list.</summary>
    public IEnumerator ieLoadSession()
    {
        WriteDebug("Load Sessions...");
        yield return Read(data.ReadSessions(language), rows => data.session = rows);
        WriteDebug("Sessions : " + data.session.Count.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The history of the store's user.</summary>
    public IEnumerator ieLoadHistory()
    {
        WriteDebug("History...");
        yield return Read(data.ReadHistory(data.user.id), rows =>
        {
            data.historique = rows;
            data.DeriveDates(data.historique);
        });
        WriteDebug("History : " + data.historique.Count.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Waits for one read of a step, then keeps its rows, or records the failure and keeps the earlier ones.</summary>
    IEnumerator Read<T>(Task<GatewayRead<T>> read, Action<T> keep) where T : class
    {
        yield return read;
        var r = read.Outcome();
        if (!r.Ok)
        {
            WriteDebug(r.Error!);
            FailLoad();
        }
        else
        {
            keep(r.Value!);
        }
    }

    /// <summary>The reminders from "ReminderList.json" (none when it is missing; a damaged one is set aside).</summary>
    public static void LoadReminder()
    {
        WriteDebug("Reminder...");
        data.Reminders = [];
        var list = reminders.ReminderFile.Read();
        if (list != null)
        {
            // The list as a bare array, the way it reads once unwrapped.
            var text = JsonHelper.ToJson(list);
            WriteDebug(text["{\"array\":".Length..^1]);
            data.Reminders = list;
            WriteDebug("Converting date");
            data.DeriveDates(list);
        }
        WriteDebug("Reminder : " + data.Reminders.Count.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The two built-in programs (free meditation, relaxing sounds) and their one session each, made anew.</summary>
    public static void CreateFreeProgram()
    {
        WriteDebug("Extra programs");
        // Its name is shown on the end screen: in the user's language when the terms have it.
        var freeName = Localize.T("free/title") is { Length: > 0 } title ? title : "Free meditation";
        data.ProgFreeMeditation = new ProgramV2
        {
            id = 0, name = freeName, image = "lotus", thunbmail = "fundation", video = "", sessions = [],
        };
        WriteDebug("1");
        data.ProgRelaxingSound = new ProgramV2
        {
            id = -1, name = Localize.T("Sounds/Title"), image = "sleep", thunbmail = "fundation",
            video = Localize.T("videos/intro/url"), audiopreview = "", description = Localize.T("Sounds/Description"), sessions = [],
        };
        WriteDebug("2");
        data.SesFreeMeditation = new SessionV2 { id = 0, name = freeName, image = "lotus", point = 5, bFavorite = false };
        data.ProgFreeMeditation.sessions.Add(data.SesFreeMeditation);
        WriteDebug("3");
        data.SesRelaxingSound = new SessionV2 { id = -1, name = "Relaxing sound", image = "sleep", point = 5, bFavorite = false };
        data.ProgRelaxingSound.sessions.Add(data.SesRelaxingSound);
        WriteDebug("4");
    }

    /// <summary>
    /// The catalog of a language read from the back end in one go and assembled as the load sequence assembles it,
    /// built-in programs included: for the preview scene (which has no loading scene), the tests and the benchmarks.
    /// False, with a warning, when a read failed.
    /// </summary>
    public static async Task<bool> FillCatalog(string language)
    {
        var cats = await data.ReadCategories(language);
        var progs = await data.ReadPrograms(language);
        var sessions = await data.ReadSessions(language);
        if (!cats.Ok || !progs.Ok || !sessions.Ok)
        {
            Log.Warn("catalog read failed: " + (cats.Error ?? progs.Error ?? sessions.Error));
            return false;
        }
        data.Categories = cats.Value!;
        data.program = progs.Value!;
        data.session = sessions.Value!;
        CreateFreeProgram();
        InsertSessionInProgram();
        return true;
    }

    /// <summary>
    /// Puts every session into its program in ascending id order (the sleep stories by their rotation order), marks
    /// favourites from the preferences and computes the user's level. A session of an unknown program stays in none.
    /// </summary>
    public static void InsertSessionInProgram()
    {
        WriteDebug("Ordering sessions...");
        foreach (var p in data.program) p.sessions = [];
        WriteDebug("Program list ready");
        data.session = CatalogAssembly.Assemble(data.session, data.ProgramById, data.ProgramType("Sleep"));
        WriteDebug("Sessions sorted");
        foreach (var s in data.session) s.bFavorite = data.Prefs.HasKey(PrefKeys.Favorite(s.id));
        WriteDebug("Sessions inserted");
        WriteDebug("Sleep stories sorted");
        data.user.level = data.Level;
        special.SetHistoriqueIds();
        WriteDebug("Level " + data.user.level.ToString(CultureInfo.InvariantCulture));
    }
}
