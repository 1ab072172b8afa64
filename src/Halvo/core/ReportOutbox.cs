using System.Collections;
using System.Globalization;
using Halvo.Engine;

namespace Halvo;

/// <summary>One report waiting in the outbox: a back-end path and its form fields.</summary>
public sealed class OutboxEntry
{
    public string id = "";
    public string path = "";
    public List<OutboxField> fields = [];

    [System.Text.Json.Serialization.JsonIgnore]
    internal bool triedOnce;
}

public sealed class OutboxField
{
    public string key = "";
    public string value = "";
}

/// <summary>
/// Reports the user's progress depends on (tracker reports, a history repair), kept in one save file until the
/// back end confirmed them. The file is replaced atomically when a report is added and when one is confirmed,
/// so a crash or a dead network loses none. They are sent one at a time in the order given, when added and
/// whenever the back end answers again; a report is removed once answered with success, or refused for good
/// (a 4xx: it can never succeed), never sent again after that, and never sent twice at the same time. A report
/// whose answer was lost on the way is sent once more: the reports are settings of a value, so that is harmless.
/// Main thread only.
/// </summary>
public sealed class ReportOutbox
{
    public const string FileName = "Outbox.json";
    public static readonly TimeSpan SendTimeout = TimeSpan.FromSeconds(15);

    static ReportOutbox? _shared;

    readonly List<OutboxEntry> _entries;
    readonly Dictionary<string, Action<bool?>> _outcome = new(StringComparer.Ordinal);
    OutboxSender? _sender;

    ReportOutbox(string folder)
    {
        Folder = folder;
        _entries = data.ReadSaveList<OutboxEntry>(FileName)?.Where(e => e.path.Length > 0).ToList() ?? [];
    }

    /// <summary>The outbox of the current data folder (read from its file the first time).</summary>
    public static ReportOutbox Shared => _shared is { } o && o.Folder == data.SaveFolder ? o : _shared = new ReportOutbox(data.SaveFolder);

    /// <summary>The save folder the outbox file lives in.</summary>
    public string Folder { get; }

    /// <summary>Reports not yet confirmed, oldest first.</summary>
    public IReadOnlyList<OutboxEntry> Entries => _entries;

    /// <summary>
    /// Keeps a report (written to the file before this returns) and sends the outbox on <paramref name="stage"/>
    /// (null: with the sender already running, if any). <paramref name="outcome"/>, when given, is told in this
    /// process whether the back end took the report (true) or refused it for good (false), and once, before that,
    /// null when a try did not reach it (the report waits for the back end to answer again).
    /// </summary>
    public void Add(string path, IEnumerable<KeyValuePair<string, string>> fields, Stage? stage, Action<bool?>? outcome = null)
    {
        var entry = new OutboxEntry
        {
            id = Guid.NewGuid().ToString("N"),
            path = path,
            fields = fields.Select(f => new OutboxField { key = f.Key, value = f.Value }).ToList(),
        };
        _entries.Add(entry);
        if (outcome != null) _outcome[entry.id] = outcome;
        Save();
        Send(stage);
    }

    /// <summary>Sends what waits, on <paramref name="stage"/> (null: only when a sender exists already).</summary>
    public void Send(Stage? stage)
    {
        if (_entries.Count == 0) return;
        if (_sender is not { IsLive: true })
        {
            _sender = null;
            if (stage == null) return;
            var node = new Node("ReportOutbox") { SurvivesSceneLoad = true };
            _sender = node.AddComponent<OutboxSender>();
            _sender.Outbox = this;
            stage.AddRoot(node);
        }
        _sender.Kick();
    }

    /// <summary>The back end answered (a connectivity check): time to send what waits.</summary>
    public static void BackEndAnswered()
    {
        if (_shared is { } o && o.Folder == data.SaveFolder) o.Send(null);
    }

    /// <summary>Sends the entries one by one, oldest first, until none is left or one must wait for a later try.</summary>
    internal IEnumerator SendAll()
    {
        while (_entries.Count > 0 && data.ServerBase != null)
        {
            var entry = _entries[0];
            var request = data.Http.PostForm(data.ServerUrl(entry.path), entry.fields.Select(f => new KeyValuePair<string, string>(f.key, f.value)), SendTimeout);
            yield return request.Completion;
            var refused = request.StatusCode is >= 400 and < 500 and not (408 or 425 or 429);
            if (!request.Succeeded && !refused)
            {
                data.AddDebug("Outbox: " + data.PathOf(request.Url) + " not sent (" + request.Error + "); " + _entries.Count.ToString(CultureInfo.InvariantCulture) + " waiting");
                if (!entry.triedOnce && _outcome.TryGetValue(entry.id, out var waiting)) waiting(null);
                entry.triedOnce = true;
                yield break;
            }
            if (refused) data.AddDebug("Outbox: " + data.PathOf(request.Url) + " refused (" + request.Error + "); dropped");
            _entries.Remove(entry);
            Save();
            if (_outcome.Remove(entry.id, out var outcome)) outcome(!refused);
        }
    }

    void Save() => data.WriteSave(FileName, JsonHelper.ToJson(_entries));
}

/// <summary>Runs the outbox's sending on the main thread, one pass at a time, across scene loads.</summary>
public sealed class OutboxSender : Component
{
    internal ReportOutbox? Outbox;
    Routine? _pass;
    bool _again;

    /// <summary>Starts a pass, or asks the running one for another when it ends (a report came in meanwhile).</summary>
    public void Kick()
    {
        if (_pass is { IsDone: false })
        {
            _again = true;
            return;
        }
        _pass = StartRoutine(Passes());
    }

    IEnumerator Passes()
    {
        do
        {
            _again = false;
            if (Outbox != null) yield return Outbox.SendAll();
        }
        while (_again);
    }
}
