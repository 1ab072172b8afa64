using System.Collections;
using System.Globalization;
using Halvo.Engine;
using Halvo.menu;
using myclass;

namespace Halvo.sessions;

/// <summary>
/// The history repair: the listenings of the last 10 days that stopped at 89 % or less, each of which the user can
/// mark as finished. The mark is asked of the back end first; the local history changes only once the back end
/// confirmed it, so a lost request can never be undone by the next online start.
/// </summary>
public sealed partial class historyfixed : Component
{
    public const int MaxProgress = 89, Days = 10;

    public Node? parent, rectHistory;
    Node? _empty, _intro;

    /// <summary>A repair screen over <paramref name="parent"/>.</summary>
    public static historyfixed Open(Node parent) => Build(parent).Require<historyfixed>();

    protected override void Awake()
    {
        var safe = Node.Get("SafeArea");
        safe.Find("Header/BackButton")?.GetComponent<Button>()?.OnClick.AddListener(Back);
        parent = safe.Find("Scroll/Viewport/HistoryFixedContainer");
        rectHistory = parent?.Find("HistoryFixed");
        rectHistory?.SetActive(false);
        _empty = safe.Find("Empty");
        _intro = safe.Find("Intro");
    }

    protected override void Start()
    {
        var since = data.LocalNow().AddDays(-Days);
        foreach (var h in data.historique.ToList())
        {
            if (h.@goto > MaxProgress || h.date <= since) continue;
            ShowHisto(h);
        }
        ShowHideEmpty();
    }

    /// <summary>The rows now listed (the hidden template aside).</summary>
    public IEnumerable<Node> Rows => parent?.Children.Where(c => c != rectHistory && !c.IsDestroyed) ?? [];

    public void ShowHisto(Historique h)
    {
        if (data.SessionById(h.session) is not { } ses || rectHistory is null) return;
        var row = rectHistory.Clone(parent);
        row.Name = "HistoryFixed" + h.id.ToString(CultureInfo.InvariantCulture);
        row.Scale = System.Numerics.Vector2.One;
        row.SetActive(true);
        var program = data.ProgramById(ses.program)?.name ?? "";
        TextAt(row, "ProgramName").Value = program + " - " + ses.name;
        TextAt(row, "Date").Value = h.date.Day.ToString(CultureInfo.InvariantCulture) + " "
            + MenuText.T("month/" + h.date.Month.ToString(CultureInfo.InvariantCulture)) + " " + h.date.Year.ToString(CultureInfo.InvariantCulture);
        row.Get("Card/ValidButton").Require<Button>().OnClick.AddListener(() => ValidHisto(h, row));
    }

    /// <summary>Marks a listening as finished: online, once the back end confirmed; offline, says so.</summary>
    public void ValidHisto(Historique h, Node rect)
    {
        var button = rect.Get("Card/ValidButton").Require<Button>();
        if (!button.Interactable) return;
        button.Interactable = false;
        TextAt(rect, "Status").Value = "";
        StartRoutine(MenuServices.ConnectionCheck(online =>
        {
            if (rect.IsDestroyed) return;
            if (online)
            {
                StartRoutine(Repair(h, rect, button));
                return;
            }
            button.Interactable = true;
            MenuServices.ShowMessage(MenuText.T("menu/You're not connected alert"));
        }));
    }

    IEnumerator Repair(Historique h, Node rect, Button button)
    {
        var request = data.sendPost(Statements.UpdateHistoryProgress(h.id, 100));
        yield return request.Completion;
        if (rect.IsDestroyed) yield break;
        if (!request.Succeeded || request.Text.Trim() != "1")
        {
            data.AddDebug("History repair of " + h.id.ToString(CultureInfo.InvariantCulture) + " refused: " + (request.Error ?? request.Text));
            TextAt(rect, "Status").Value = MenuText.T("history/Refused");
            button.Interactable = true;
            yield break;
        }
        h.@goto = 100;
        data.SaveHistory();
        special.SetHistoriqueIds();
        rect.Destroy();
        ShowHideEmpty();
    }

    void ShowHideEmpty()
    {
        bool any = Rows.Any();
        _empty?.SetActive(!any);
        _intro?.SetActive(any);
    }

    public void Back() => Node.Destroy();

    static Text TextAt(Node row, string name) => row.Get("Card/" + name).Require<Text>();
}
