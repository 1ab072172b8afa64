using System.Collections;
using System.Numerics;
using Halvo.Engine;
using Halvo.menu;
using myclass;

namespace Halvo.sessions;

/// <summary>
/// The program catalog of the meditation tab: one block per category, its programs in a staggered layout — one
/// centred tile, then pairs, a lone last tile centred. Built once, a frame after the view starts.
/// </summary>
public sealed partial class ProgramDisplay : Component
{
    public const float RowStep = 550, FirstRowY = -400, ColumnX = 300, BlockBaseHeight = 200;
    public const float TitlePadding = 75, TitleHeight = 120;

    public Node? parent, rectProgram;

    /// <summary>Every tile's picture and the program it shows, to finish loading them if the panel was hidden meanwhile.</summary>
    readonly List<(ProgramV2 Prog, Image Img)> _pictures = [];

    /// <summary>True once the list has been built.</summary>
    public bool Built { get; private set; }

    protected override void Awake()
    {
        parent = Node.Find("Viewport/Content");
        rectProgram = parent?.Find("CategoryEntry");
        rectProgram?.SetActive(false);
        rectProgram?.Find("Program")?.SetActive(false);
    }

    protected override void Start() => StartRoutine(ShowList());

    // Hiding the panel (another sub-tab) stops its routines; pictures still fading in start again when it returns.
    protected override void OnLiveChanged(bool live)
    {
        if (!live || !Built)
        {
            return;
        }
        foreach (var (prog, img) in _pictures)
        {
            if (img.Color != Rgba.White)
            {
                StartRoutine(MenuServices.LoadImage(prog.image, img));
            }
        }
    }

    static bool FirstWeek => data.user.dateCreateAccount.AddDays(7) > data.LocalNow();

    public IEnumerator ShowList()
    {
        yield return Wait.Frame;
        var firstWeek = FirstWeek;
        var first = true;
        foreach (var name in data.Categories)
        {
            var progs = data.program.Where(p => p.category == name && p.ordre > 0).ToList();
            if (progs.Count == 0)
            {
                continue;
            }
            ShowCategory(name, progs, first && firstWeek);
            first = false;
        }
        StackBlocks();
        Built = true;
    }

    /// <summary>The tile positions of <paramref name="n"/> programs and the block height they need.</summary>
    public static (List<Vector2> Positions, float Height) Stagger(int n)
    {
        var list = new List<Vector2>(n);
        float x = 0, y = FirstRowY, h = BlockBaseHeight;
        for (var i = 0; i < n; i++)
        {
            list.Add(new Vector2(x, y));
            if (x >= 0)
            {
                y -= RowStep;
                h += RowStep;
                x = i < n - 2 ? -ColumnX : 0;
            }
            else
            {
                x = ColumnX;
            }
        }
        return (list, h);
    }

    public Node? ShowCategory(string strName, List<ProgramV2> progs, bool bTag)
    {
        if (rectProgram is null || parent is null)
        {
            return null;
        }
        var block = rectProgram.Clone(parent, keepName: true);
        block.Scale = Vector2.One;
        block.SetActive(true);
        if (block.Find("Title/Image") is { } pill && pill.Find("Text")?.GetComponent<Text>() is { } title)
        {
            title.Value = strName;
            pill.SizeDelta = new Vector2(title.PreferredWidth + TitlePadding, TitleHeight);
        }
        var tag = block.Find("BeginnerTag");
        tag?.SetActive(bTag);
        if (bTag && tag is not null && block.Find("Title/Image/Text")?.GetComponent<Text>() is { } name)
        {
            // The tag follows the name on its line.
            tag.AnchoredPosition = new Vector2(Design.Space.Margin + name.PreferredWidth + Design.Space.S, tag.AnchoredPosition.Y);
        }
        var (positions, height) = Stagger(progs.Count);
        for (var i = 0; i < progs.Count; i++)
        {
            ShowProg(progs[i], block, positions[i]);
        }
        block.SizeDelta = new Vector2(block.SizeDelta.X, height);
        return block;
    }

    public static string TileName(ProgramV2 prog) => "Program" + prog.id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public Node? ShowProg(ProgramV2 prog, Node parentCat, Vector2 v2Pos)
    {
        var template = parentCat.Find("Program");
        if (template is null)
        {
            return null;
        }
        var tile = template.Clone(parentCat, keepName: true);
        // Named by program so a script or a test can tap one ("Program1/Logo").
        tile.Name = TileName(prog);
        tile.Scale = Vector2.One;
        tile.AnchoredPosition = v2Pos;
        tile.SetActive(true);
        var logo = tile.Find("Logo");
        logo?.GetComponent<Button>()?.OnClick.AddListener(() => GoProgram(prog, logo));
        if (tile.Find("Title")?.GetComponent<Text>() is { } t)
        {
            t.Value = prog.name;
        }
        if (tile.Find("Title/SessionNbr")?.GetComponent<Text>() is { } n)
        {
            n.Value = MenuText.SessionCount(prog.sessions.Count);
        }
        tile.Find("New")?.SetActive(prog.isnew == 1);
        if (logo?.GetComponent<Image>() is { } img)
        {
            img.Color = Rgba.White.WithAlpha(0);
            _pictures.Add((prog, img));
            StartRoutine(MenuServices.LoadImage(prog.image, img));
        }
        return tile;
    }

    /// <summary>Blocks follow one another down the content, which grows to hold them all.</summary>
    void StackBlocks()
    {
        if (parent is null)
        {
            return;
        }
        float y = 0;
        foreach (var block in parent.Children.Where(c => c.ActiveSelf && c != rectProgram))
        {
            block.AnchoredPosition = new Vector2(0, -y);
            y += block.SizeDelta.Y;
        }
        parent.SizeDelta = new Vector2(parent.SizeDelta.X, y + Design.Space.XL);
    }

    public void GoProgram(ProgramV2 prog, Node? trans) => menumanager.Find(Stage)?.OpenProgram(prog, trans);
}
