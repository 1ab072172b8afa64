using Halvo.Engine;
using Halvo.menu;
using myclass;

namespace Halvo.settings;

/// <summary>
/// The news card: a program that gained sessions since the previous opening. The card or "Discover" opens the
/// program ("Go"); the close button dismisses it ("Cancel"). Each card sends exactly one of the two events.
/// </summary>
public sealed partial class WhatsNew : Component
{
    public Node? rectProg;
    public menumanager? manager;
    bool _answered;

    /// <summary>Shows the card for <paramref name="prog"/> over the main menu's overlays.</summary>
    public static void Open(menumanager menu, ProgramV2 prog) => Build(menu.OverlayParent ?? menu.Node).Show(prog, menu);

    protected override void Awake()
    {
        rectProg = Node.Find("Background/Program");
        Node.Find("Background/CloseButton")?.GetComponent<Button>()?.OnClick.AddListener(Back);
        Node.Find("Background/DiscoverNowButton")?.SetActive(true);
        Node.Find("Background/PorgramDescriptionText")?.SetActive(true);
    }

    public void Show(ProgramV2 prog, menumanager manager)
    {
        this.manager = manager;
        if (rectProg is null) return;
        rectProg.Get("Title").Require<Text>().Value = prog.name;
        rectProg.Get("SessionNumber").Require<Text>().Value = MenuText.SessionCount(prog.sessions.Count);
        StartRoutine(MenuServices.LoadImage(prog.image, rectProg.Get("Icon").Require<Image>()));
        rectProg.Require<Button>().OnClick.AddListener(() => GoProgram(prog));
        Node.Find("Background/DiscoverNowButton")?.GetComponent<Button>()?.OnClick.AddListener(() => GoProgram(prog));
        if (Node.Find("Background/PorgramDescriptionText")?.GetComponent<Text>() is { } description) description.Value = prog.description;
    }

    public void GoProgram(ProgramV2 prog)
    {
        if (!Answer("Go")) return;
        manager?.OpenProgram(prog, rectProg?.Find("Icon"));
    }

    public void Back() => Answer("Cancel");

    public void SendEvent(string strResult)
        => MenuServices.SendEvent(AnalyticsEvents.WhatsNewEvent, new Dictionary<string, object> { ["action"] = strResult });

    /// <summary>Opens a text page over the card's parent ("Terms", "Privacy").</summary>
    public void ShowTerms(string str) => Information.Open(Node.Parent ?? Node, str);

    // The first answer wins: a second tap while the card goes away sends nothing.
    bool Answer(string result)
    {
        if (_answered) return false;
        _answered = true;
        SendEvent(result);
        Node.Destroy();
        return true;
    }
}
