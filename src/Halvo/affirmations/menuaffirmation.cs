using System.Collections;
using System.Numerics;
using Halvo.Engine;
using Halvo.menu;
using myclass;

namespace Halvo.affirmations;

/// <summary>
/// The Affirmation tab: the sessions of the affirmation program as picture cards, the first wide on its own row,
/// the others two to a row. A tap asks for a length and plays one of the session's recorded takes.
/// </summary>
public sealed partial class menuaffirmation : Component
{
    public menumanager? manager;
    public Node parent = null!, rectProgram = null!;

    // The tab is a template: a copy finds and binds its own parts.
    protected override void Awake()
    {
        parent = Node.Get("SafeArea/Scroll View/Viewport/Content");
        rectProgram = parent.Get("Session");
        rectProgram.SetActive(false);
        CardGrid.BindMenuButton(Node.Find("SafeArea/Header/MenuButton"), clickMenu);
    }

    protected override void Start()
    {
        manager = menumanager.Find(Stage);
        StartRoutine(ShowList());
    }

    public IEnumerator ShowList()
    {
        yield return Wait.Frame;
        var sessions = data.ProgramType("Affirmation")?.sessions ?? [];
        var first = true;
        foreach (var ses in sessions)
        {
            ShowAffirmation(ses, first);
            first = false;
        }
        Node.Get("SafeArea/Empty").SetActive(sessions.Count == 0);
    }

    public Node ShowAffirmation(SessionV2 ses, bool first)
    {
        var card = rectProgram.Clone(parent, keepName: true);
        card.Name = CardName(ses);
        card.Scale = Vector2.One;
        card.SetActive(true);
        card.Get("Title").Require<Text>().Value = ses.name;
        var width = parent.Size.X;
        ArrangeCard(card, first ? CardGrid.WideWidth(width) : CardGrid.HalfWidth(width), first);
        card.Get("Title/Length").Require<Text>().Value = MenuText.T("affirm/lengths");
        var logo = card.Get("Logo").Require<Image>();
        logo.Node.Require<Button>().OnClick.AddListener(() => GoSession(ses, card));
        StartRoutine(CardGrid.ShowPicture(ses.image, logo));
        return card;
    }

    /// <summary>A card is named by its session, so a script or a test can tap one ("Affirmation9101/Logo").</summary>
    public static string CardName(SessionV2 ses) => "Affirmation" + ses.id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void GoSession(SessionV2 ses, Node? tFrom) => (manager ?? menumanager.Find(Stage))?.LoadSession(ses, tFrom);

    public void clickMenu() => (manager ?? menumanager.Find(Stage))?.clickMenu();
}
