using System.Collections;
using System.Globalization;
using Halvo.Engine;
using myclass;

namespace Halvo.sessions;

/// <summary>
/// Registers one listening with the back end's tracker and keeps it up to date: progress and background mix
/// when the player ends, then the stars, tag and comment of the end screen. Only the registration reads an
/// answer (the history row's id); until it has one, nothing else is sent. The reports go through the
/// <see cref="ReportOutbox"/>, so a dropped connection delays them rather than losing them. A listening that reaches 90 % joins
/// the local history once. It stays usable after the player that owns it is gone: the end screen keeps it.
/// </summary>
public sealed class trackersession : Component
{
    public SessionV2? ses;
    public Historique? histo;
    public bool added;

    Routine? _registration;

    /// <summary>True once the back end has given this listening its history id.</summary>
    public bool IsRegistered => histo is { id: not -1 };

    /// <summary>True while the registration waits for the back end's answer.</summary>
    public bool IsRegistering => _registration is { IsDone: false };

    public void StartTracker(SessionV2 ses2)
    {
        ses = ses2;
        // The record exists from the start, so a report made before the answer finds it (and is dropped).
        histo = new Historique { id = -1 };
        Log.Info("Start tracking");
        _registration = StartRoutine(trackerstart(histo));
    }

    IEnumerator trackerstart(Historique h)
    {
        if (data.ServerBase is null || ses is null)
        {
            Log.Info("Tracking: no back end");
            yield break;
        }
        // The start is the user's local time, sent along so the back end keeps the same practice day.
        var now = data.LocalNow();
        var start = data.FormatDate(now, data.FormatPlayStart);
        var request = data.Http.PostForm(data.ServerUrl(Endpoints.TrackerManager),
            [new("idSession", Int(ses.id)), new("idUser", Int(data.user.id)), new("datestart", start)], TimeSpan.FromSeconds(15));
        yield return request.Completion;
        if (!request.Succeeded)
        {
            Log.Info("Tracking error : " + request.Error);
            yield break;
        }
        var answer = request.Text.Trim();
        Log.Info("Tracking Id : " + answer);
        if (!int.TryParse(answer, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id) || id == -1)
        {
            yield break;
        }
        h.id = id;
        h.date = now;
        h.datestart = start;
        h.@goto = 0;
        h.idplayer = data.user.id;
        h.session = ses.id;
        h.start = 1;
        h.timeload = 0;
    }

    /// <summary>Reports the progress reached (percent), the mix that played ("" for none) and a load time.</summary>
    public void trackermaj(int val, string strPlaylist, int timeload)
    {
        if (histo is not { id: not -1 } h)
        {
            return;
        }
        h.@goto = val;
        h.playlist = strPlaylist ?? "";
        h.timeload = timeload;
        Log.Info("Update tracker to " + Int(val) + "%");
        Send(null, ("Progression", Int(val)), ("timeload", Int(timeload)), ("playlist", h.playlist));
        if (h.@goto >= 90 && !added)
        {
            data.historique.Add(h);
            data.SaveHistory();
            special.SetHistoriqueIds();
            added = true;
        }
    }

    /// <summary>
    /// Leaves the listening, at <paramref name="percent"/>, in "SessionForceQuit" for the next start to report (the
    /// application is closing during it). A listening the back end never registered has no row to complete: nothing.
    /// </summary>
    public void KeepForNextStart(int percent)
    {
        if (histo is not { id: not -1 } h)
        {
            return;
        }
        h.@goto = percent;
        data.WritePrefRecord(PrefKeys.SessionForceQuit, h);
    }

    public void SendRate(int val) => SendIfRegistered(null, ("Review", Int(val)));

    public void SendTag(string str) => SendIfRegistered(null, ("tag", str ?? ""));

    /// <summary>
    /// Sends the comment; false when there is no listening to attach it to. <paramref name="outcome"/> tells a caller
    /// that thanks the user whether it arrived (true), was refused (false) or waits for the back end (null).
    /// </summary>
    public bool SendFeedback(string str, Action<bool?>? outcome = null) => SendIfRegistered(outcome, ("Feedback", str ?? ""));

    bool SendIfRegistered(Action<bool?>? outcome, params (string Key, string Value)[] fields)
    {
        if (!IsRegistered)
        {
            return false;
        }
        Send(outcome, fields);
        return true;
    }

    void Send(Action<bool?>? outcome, params (string Key, string Value)[] fields)
    {
        var form = new List<KeyValuePair<string, string>> { new("idUser", Int(data.user.id)) };
        foreach (var (key, value) in fields)
        {
            form.Add(new(key, value));
        }
        form.Add(new("idHistorique", Int(histo!.id)));
        // Through the outbox: a report the network drops now is sent when the back end answers again.
        ReportOutbox.Shared.Add(Endpoints.TrackerManager, form, Node?.Stage, outcome);
    }

    static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);
}
