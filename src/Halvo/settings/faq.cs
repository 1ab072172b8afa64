using System.Globalization;
using Halvo.Engine;
using Halvo.Engine.Localization;
using Halvo.sessions;

namespace Halvo.settings;

/// <summary>
/// The help screen: main questions from the terms "FAQ/Main/i", the sub-questions of the tapped one below it in
/// ascending order, and one open answer below the tapped sub-question, always ending with the invitation to contact
/// support. Links in the answers open the ticket page ("Contact"), the history repair ("Fix History") or the
/// personal data screen ("Data").
/// </summary>
public sealed partial class faq : Component, ILinkTarget
{
    public const int MainCount = 20, SubCount = 21;
    public const string ResultName = "Res_";

    public Node? parent, rectMain, rectSub1, rectResult;
    public string txtContact = "";

    /// <summary>The personal data screen, opened over the given parent.</summary>
    public static Action<Node>? OpenData { get; set; } = parent => personalinformation.Open(parent);

    /// <summary>A help screen over <paramref name="parent"/>.</summary>
    public static faq Open(Node parent) => Build(parent).Require<faq>();

    protected override void Awake()
    {
        var safe = Node.Get("SafeArea");
        safe.Find("Header/BackButton")?.GetComponent<Button>()?.OnClick.AddListener(Back);
        safe.Find("ContactButton")?.GetComponent<Button>()?.OnClick.AddListener(Contact);
        parent = safe.Find("Scroll View/Viewport/Content");
        rectMain = parent?.Find("MainStep");
        rectSub1 = parent?.Find("SubStep1");
        rectResult = parent?.Find("Result");
        foreach (var t in new[] { rectMain, rectSub1, rectResult }) t?.SetActive(false);
        if (rectResult?.Find("Text")?.GetComponent<tmp_Click_Listener>() is { } links) links.faq = this;
        txtContact = T("FAQ/Contact Us CTA");
    }

    protected override void Start()
    {
        for (var i = 0; i < MainCount; i++)
        {
            var text = Optional("FAQ/Main/" + I(i));
            if (text.Length > 0) ShowMain(text, i);
        }
    }

    public void ShowMain(string str, int id)
    {
        if (rectMain is null || parent is null) return;
        var item = Place(rectMain, "Main_" + I(id), str, parent.Children.Count);
        item.Require<Button>().OnClick.AddListener(() => ClickMain(id, item));
    }

    /// <summary>Opens the sub-questions of a main question (closing any other); tapping an open one closes it.</summary>
    public void ClickMain(int id, Node rectClicked)
    {
        Log.Info("Click " + I(id));
        var wasOpen = parent?.Children.Any(c => c.Name.StartsWith("Sub_" + I(id) + "_", StringComparison.Ordinal)) ?? false;
        CloseAllSub();
        CloseAllResult();
        if (wasOpen) return;
        var any = false;
        for (var j = SubCount - 1; j >= 0; j--)
        {
            var text = Optional("FAQ/Sub/" + I(id) + "/" + I(j));
            if (text.Length == 0) continue;
            ShowSub1(text, id, j, rectClicked);
            any = true;
        }
        if (any) SetGlyph(rectClicked, "−");
        else special.SendEmail(false);
    }

    public void ShowSub1(string str, int id1, int id2, Node rectClicked)
    {
        if (rectSub1 is null) return;
        var item = Place(rectSub1, "Sub_" + I(id1) + "_" + I(id2), str, rectClicked.SiblingIndex + 1);
        item.Require<Button>().OnClick.AddListener(() => ClickSub1(id1, id2, item));
    }

    public void ClickSub1(int id1, int id2, Node rectClicked)
    {
        Log.Info("Click sub1 " + I(id1) + "_" + I(id2));
        CloseAllResult();
        var answer = Optional("FAQ/Result/" + I(id1) + "/" + I(id2));
        if (answer.Length == 0) answer = Optional("FAQ/andResult/" + I(id1) + "/" + I(id2));
        ShowResult(answer, rectClicked);
    }

    public void ShowResult(string str, Node rectClicked)
    {
        if (rectResult is null) return;
        Place(rectResult, ResultName, str + "\n\n" + txtContact, rectClicked.SiblingIndex + 1);
    }

    /// <summary>Removes every sub-question, and puts the "+" back on every main question.</summary>
    public void CloseAllSub()
    {
        foreach (var item in Items().Where(c => c.Name.Contains("Sub_", StringComparison.Ordinal))) item.Destroy();
        foreach (var main in Items().Where(c => c.Name.StartsWith("Main_", StringComparison.Ordinal))) SetGlyph(main, "+");
    }

    public void CloseAllResult()
    {
        foreach (var item in Items().Where(c => c.Name == ResultName)) item.Destroy();
    }

    public void linkClicked(string str)
    {
        Log.Info("Link " + str);
        switch (str)
        {
            case "Contact": Contact(); break;
            case "Fix History": FixHistory(); break;
            case "Data": GoData(); break;
        }
    }

    public void Contact() => special.SendEmail(false);

    /// <summary>The history repair, over the help screen.</summary>
    public void FixHistory() => historyfixed.Open(Node.Parent ?? Node);

    public void GoData()
    {
        if (OpenData is { } open) open(Node.Parent ?? Node);
        else Log.Info("No personal data screen to open");
    }

    public void Back() => Node.Destroy();

    List<Node> Items() => parent?.Children.ToList() ?? [];

    Node Place(Node template, string name, string text, int index)
    {
        var item = template.Clone(parent);
        item.Name = name;
        item.Scale = System.Numerics.Vector2.One;
        item.Get("Text").Require<Text>().Value = text;
        item.SetSiblingIndex(index);
        item.SetActive(true);
        return item;
    }

    static void SetGlyph(Node main, string glyph)
    {
        if (main.Find("Glyph")?.GetComponent<Text>() is { } t) t.Value = glyph;
    }

    static string T(string term) => Localizer.Instance.Text(term);

    // The FAQ's numbered terms are looked up by index: most do not exist, which is not worth a log line each.
    static string Optional(string term) => Localizer.Instance.HasTerm(term) ? Localizer.Instance.Text(term) : "";

    static string I(int i) => i.ToString(CultureInfo.InvariantCulture);
}
