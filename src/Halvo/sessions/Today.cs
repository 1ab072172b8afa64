/*
 * Runs the feelings panel on the node tree made by Build. Awake finds the nodes and wires the
 * clicks, then Start fetches the manager and reveals the title. A pick goes through SelectFeeling,
 * which starts the bubble's animation, clears the former results and adds a row for each program
 * found. Tapping a result or skipping sends one event and then closes the panel, which tells the
 * manager before the node is destroyed.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Halvo.Engine;
using Halvo.menu;
using myclass;

namespace Halvo.sessions;

/// <summary>
/// "How do you feel today?": a wheel of eight feelings; a pick lists the programs suggested for it (the term
/// "first/id/" + feeling holds their ids), and a tap on one opens it. Offered at most once per run.
/// </summary>
public sealed partial class Today : Component
{
    public const int Feelings = 8;
    public const float ListHeight = 515, ListWidth = 1000, SelectedScale = 1.13f;

    public menumanager? manager;
    /// <summary>
    /// Here parent is the result list and child its hidden template row, not relations of this
    /// node.
    /// </summary>
    public Node? tCircle, parent, child;
    /// <summary>
    /// Stays -1 until the first pick, and is sent so if the user skips without one.
    /// </summary>
    public int iSelected = -1;
    /// <summary>
    /// True while AnimFeeling runs; picks made meanwhile are dropped.
    /// </summary>
    public bool moving;

    protected override void Awake()
    {
        tCircle = Node.Find("Safe/Circle");
        parent = Node.Find("Safe/ResultList");
        child = parent?.Find("Entry");
        child?.SetActive(false);
        Node.Find("Safe/SkipButton")?.GetComponent<Button>()?.OnClick.AddListener(Skip);
        for (var i = 0; i < Feelings; i++)
        {
            // A copy for each turn: the handlers would otherwise share i and all pass 8 once the
            // loop is over.
            var feeling = i;
            var part = tCircle?.Find("Part" + i.ToString(CultureInfo.InvariantCulture));
            for (var z = 1; z <= 3; z++)
            {
                part?.Find("ZoneButton" + z.ToString(CultureInfo.InvariantCulture))?.GetComponent<Button>()?.OnClick.AddListener(() => SelectFeeling(feeling));
            }
        }
    }

    protected override void Start()
    {
        manager = menumanager.Find(Stage);
        StartRoutine(ResizeTitle());
    }

    /// <summary>
    /// Waits one frame before reading the safe area's width, then fits the title to it less 100 and
    /// makes it visible.
    /// </summary>
    public IEnumerator ResizeTitle()
    {
        yield return Wait.Frame;
        var safe = Node.Find("Safe");
        if (safe?.Find("TitleMask") is { } mask)
        {
            mask.Size = new Vector2(safe.Size.X - 100, mask.Size.Y);
            mask.Scale = Vector2.One;
        }
    }

    Node? Part(int i) => tCircle?.Find("Part" + i.ToString(CultureInfo.InvariantCulture));

    public void SelectFeeling(int val)
    {
        if (moving)
        {
            return;
        }
        iSelected = val;
        for (var i = 0; i < Feelings; i++)
        {
            if (Part(i) is { } p)
            {
                p.Scale = Vector2.One;
            }
        }
        StartRoutine(AnimFeeling(val));
        RemoveResult();
        parent?.SetActive(true);
        foreach (var piece in MenuText.T("first/id/" + val.ToString(CultureInfo.InvariantCulture)).Split(','))
        {
            // Pieces that are not numbers or match no program are passed over: "12, x, 7" looks up
            // 12 and 7 only.
            if (int.TryParse(piece.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) && data.ProgramById(id) is { } prog)
            {
                ShowResult(prog);
            }
        }
    }

    /// <summary>
    /// Grows the picked bubble over half a second; at 0.25 s, n is 0.5 and the scale 1.065.
    /// </summary>
    public IEnumerator AnimFeeling(int val)
    {
        moving = true;
        var part = Part(val);
        // A height of zero means the list was never opened: only then does it unfold, and later
        // picks leave its height alone.
        var first = parent is not null && parent.SizeDelta.Y == 0;
        float elapsed = 0;
        while (true)
        {
            var n = Math.Min(1, elapsed / 0.5f);
            if (part is not null)
            {
                part.Scale = new Vector2(1 + (SelectedScale - 1) * n);
            }
            if (first && parent is not null)
            {
                parent.SizeDelta = new Vector2(ListWidth, ListHeight * n);
            }
            // Tested after drawing, so the last pass has n = 1 and ends on the exact size even
            // when a frame overshoots.
            if (elapsed >= 0.5f)
            {
                break;
            }
            yield return null;
            elapsed += Stage.DeltaTime;
        }
        moving = false;
    }

    public void RemoveResult()
    {
        if (parent is null)
        {
            return;
        }
        // Goes through a copy, as destroying rows may change Children; the heading and the
        // template are kept.
        foreach (var c in parent.Children.ToList())
        {
            if (c.ActiveSelf && c.Name != "Title" && c != child)
            {
                c.Destroy();
            }
        }
    }

    public void ShowResult(ProgramV2 prog)
    {
        if (child is null || parent is null)
        {
            return;
        }
        // The kept name "Entry" is how PlaceResults recognises rows; the template is inactive, so
        // its clone must be switched on.
        var row = child.Clone(parent, keepName: true);
        row.Scale = Vector2.One;
        row.SetActive(true);
        SetText(row, "Title", prog.name);
        SetText(row, "Title/SessionNbr", MenuText.SessionCount(prog.sessions.Count));
        var logo = row.Find("Logo");
        if (logo?.GetComponent<Image>() is { } img)
        {
            StartRoutine(MenuServices.LoadImage(prog.image, img));
        }
        logo?.GetComponent<Button>()?.OnClick.AddListener(() => SelectPack(prog, logo));
        PlaceResults();
    }

    /// <summary>Results sit side by side, centred in the list.</summary>
    void PlaceResults()
    {
        if (parent is null)
        {
            return;
        }
        var rows = parent.Children.Where(c => c.ActiveSelf && c.Name == "Entry").ToList();
        // Two rows stand at -230 and 230; three share the width, a step of about 333, at -333, 0
        // and 333.
        var step = rows.Count > 2 ? ListWidth / rows.Count : 460;
        for (var i = 0; i < rows.Count; i++)
        {
            rows[i].AnchoredPosition = new Vector2((i - (rows.Count - 1) / 2f) * step, rows[i].AnchoredPosition.Y);
        }
    }

    static void SetText(Node row, string path, string value)
    {
        if (row.Find(path)?.GetComponent<Text>() is { } t)
        {
            t.Value = value;
        }
    }

    public void SelectPack(ProgramV2 prog, Node trans)
    {
        // Opened before Close, because trans is a logo inside this panel and goes with it.
        manager?.OpenProgram(prog, trans);
        SendEvent("Yes");
        Close();
    }

    public void Skip()
    {
        SendEvent("Skip");
        Close();
    }

    public void SendEvent(string gothrow) =>
        MenuServices.SendEvent(AnalyticsEvents.HowDoYouFeel, new Dictionary<string, object> { ["Feeling"] = iSelected, ["Click"] = gothrow });

    public void Close()
    {
        manager?.ClosingHowDoYouFeelToday();
        Node.Destroy();
    }
}
