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
                Repair(h, rect, button);
                return;
            }
            button.Interactable = true;
            MenuServices.ShowMessage(MenuText.T("menu/You're not connected alert"));
        }));
    }

    /// <summary>
    /// The mark goes through the outbox, so a connection that drops on the way cannot lose it: it is sent again when
    /// the back end answers. The local record follows the back end's confirmation, even once this screen is closed.
    /// </summary>
    void Repair(Historique h, Node rect, Button button)
    {
        ReportOutbox.Shared.Add(Endpoints.Write, [new("query", Statements.UpdateHistoryProgress(h.id, 100))], Node.Stage, taken =>
        {
            if (taken == true)
            {
                h.@goto = 100;
                data.SaveHistory();
                special.SetHistoriqueIds();
            }
            else if (taken == false)
            {
                data.AddDebug("History repair of " + h.id.ToString(CultureInfo.InvariantCulture) + " refused");
            }
            if (rect.IsDestroyed) return;
            switch (taken)
            {
                case true:
                    rect.Destroy();
                    ShowHideEmpty();
                    break;
                case false:
                    TextAt(rect, "Status").Value = MenuText.T("history/Refused");
                    button.Interactable = true;
                    break;
                default:
                    TextAt(rect, "Status").Value = MenuText.T("history/Waiting");
                    break;
            }
        });
    }

    void ShowHideEmpty()
    {
        var any = Rows.Any();
        _empty?.SetActive(!any);
        _intro?.SetActive(any);
    }

    public void Back() => Node.Destroy();

    static Text TextAt(Node row, string name) => row.Get("Card/" + name).Require<Text>();
}
