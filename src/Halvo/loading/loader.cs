/*
 * Loads what the app needs at start in one round trip, then picks the next scene. Start needs a
 * stored player id: without one it goes to "opening", otherwise it runs the Load routine. Load
 * posts the id and language and hands the reply to ReadAnswer, which fills the shared `data`
 * store. A status of 401 leads to "opening", a readable reply to "main" once icons are preloaded
 * and the data saved, and any other outcome to the local save files.
 */
using System.Collections;
using System.Globalization;
using Halvo.Engine;
using Halvo.platform;
using myclass;

namespace Halvo;

/// <summary>
/// The loading scene's alternate controller: everything in one combined request ("sartingup.php", six lines:
/// server time, account, categories, programs, sessions, history). No connectivity check first and no bar
/// progress; a failed request falls back to the save files exactly as the complete sequence does.
/// </summary>
public sealed class loader : Component
{
    public const double IconTimeOutExtension = 1;

    public string language = "";
    public Localize? loadLocalize;
    public Image? imgProgress;
    public loadtimebackup? laodTimeout;
    public bool bFailLoad;

    protected override void Awake()
    {
        data.HowDoYouFeelToday = false;
        data.user = new User();
        // ReadAnswer appends category names to this list instead of replacing it, so it has to
        // exist before Load runs.
        data.Categories = [];
        content.WriteDebug("Awaking Halvo");
    }

    protected override void Start()
    {
        Stage.TargetFrameRate = 30;
        AppAudio.SetGlobalVolume(1f);
        content.EnsureSaveFolder();
        language = Localize.T("language");
        content.WriteDebug("Language : " + language);
        if (loadLocalize != null) loadLocalize.Term = "Load/Start";
        // Returning here keeps Load from running without an id to send.
        if (!data.Prefs.HasKey(PrefKeys.PlayerId))
        {
            Stage.LoadScene("opening");
            return;
        }
        var id = data.Prefs.GetInt(PrefKeys.PlayerId);
        content.WriteDebug("Id Exist : " + id.ToString(CultureInfo.InvariantCulture));
        data.user.id = id;
        StartRoutine(Load());
    }

    IEnumerator Load()
    {
        // Assumes failure until ReadAnswer returns true, so a failed request and an unreadable
        // reply take the same fallback below.
        bFailLoad = true;
        ReportOutbox.Shared.Send(Stage);
        content.SendForceQuitBackup(Stage);
        // With no server configured the address is empty and the request fails, which leads to the
        // save files.
        var request = data.Http.PostForm(data.ServerBase == null ? "" : data.ServerUrl(Endpoints.StartingUp),
            [new("id", data.user.id.ToString(CultureInfo.InvariantCulture)), new("language", language)], content.ServerTimeTimeout);
        yield return request.Completion;
        if (request.Succeeded) bFailLoad = !ReadAnswer(request.Text);
        else Log.Warn("combined start: " + request.Error);
        // Tested before the fallback, so a refused token ends at "opening" and never enters "main"
        // from the save files.
        if (request.StatusCode == 401)
        {
            AccountExit.TokenRefused();
            Stage.LoadScene("opening");
            yield break;
        }

        if (!bFailLoad)
        {
            content.CreateFreeProgram();
            content.InsertSessionInProgram();
            content.LoadReminder();
            // The time-out component goes along so that icon downloads can push its deadline back;
            // saving and the scene change wait for this step.
            yield return content.PreloadIcons(Stage, null, laodTimeout, IconTimeOutExtension);
            content.SaveData();
            content.WriteDebug("ciao");
            content.LoadedFromFiles = false;
            Stage.LoadScene("main");
            yield break;
        }
        content.WriteDebug("Load has failed!");
        content.CreateFreeProgram();
        // The callback starts a whole new Load, request included. When LoadLocal returns false,
        // this routine ends without changing scene.
        if (content.LoadLocal(() => StartRoutine(Load()), loadLocalize)) Stage.LoadScene("main");
    }

    /// <summary>Fills the store from the six lines; false (store partly filled, load failed) when they do not read.</summary>
    internal static bool ReadAnswer(string text)
    {
        var lines = text.Split('\n');
        // Rejects a short reply before anything is stored. Extra lines pass: six lines with a
        // closing line break split into seven.
        if (lines.Length < 6) return false;
        for (var i = 0; i < lines.Length; i++) Log.Info(i.ToString(CultureInfo.InvariantCulture) + " => " + Shorten(lines[i]));
        try
        {
            if (!long.TryParse(lines[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds)) return false;
            data.SetServerTime(seconds);
            content.WriteDebug("Date : " + data.FormatDate(data.DateNowServer, data.FormatMoment));
            var row = lines[1].Trim();
            if (row.Length < 2) return false;
            // The account arrives as a one-element array, and dropping the first and last
            // character leaves the object: [{"id":5}] becomes {"id":5}. The length check above
            // keeps this range valid.
            var user = JsonHelper.RecordFromJson<User>(row[1..^1]);
            user.dateCreateAccount = DateOrAnHourAgo(user.datecreate);
            user.nbropen++;
            data.user = user;
            foreach (var c in JsonHelper.getJsonArray<CatTemporaire>(lines[2])) data.Categories.Add(c.name);
            // All three lists are parsed into locals before any is stored, so a JsonException in
            // one leaves the stored programs, sessions and history as they were. Server time, user
            // and categories are already set by then.
            var programs = JsonHelper.getJsonArray<ProgramV2>(lines[3]);
            var sessions = JsonHelper.getJsonArray<SessionV2>(lines[4]);
            var history = JsonHelper.getJsonArray<Historique>(lines[5]);
            foreach (var h in history) h.date = DateOrAnHourAgo(h.datestart);
            data.program = programs;
            data.session = sessions;
            data.historique = history;
            return true;
        }
        catch (System.Text.Json.JsonException e)
        {
            content.WriteDebug("combined start: the answer does not read: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// A 19-character date whose first character is not "0" is read as a date-time; anything else (the back end's
    /// zero date) gives an hour before now.
    /// </summary>
    public static DateTime DateOrAnHourAgo(string? text)
    {
        // Null fails the length pattern, and 19 characters that do not parse also fall through to
        // the hour-ago value.
        if (text is { Length: 19 } && text[0] != '0' && data.TryParseDate(text, out var d)) return d;
        return data.LocalNow().AddHours(-1);
    }

    static string Shorten(string line) => line.Length <= 200 ? line : line[..200] + "…";
}
