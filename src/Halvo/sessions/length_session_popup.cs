using Halvo.Engine;
using Halvo.menu;
using myclass;

namespace Halvo.sessions;

/// <summary>
/// The single popup asking for 5, 10 or 15 minutes before a session whose length the user chooses. It survives
/// scene changes; a second copy removes itself. At most one choice is pending; cancelling plays nothing.
/// </summary>
public sealed partial class length_session_popup : Component
{
    public static length_session_popup? instance { get; private set; }

    public Image? imgLogo;
    public Action<int>? action;

    /// <summary>True while the popup shows.</summary>
    public bool IsShown => Node.ActiveSelf;

    protected override void Awake()
    {
        imgLogo = Node.Find("Popup/Logo")?.GetComponent<Image>();
        Bind("Popup/5minButton", () => clickMinutes(5));
        Bind("Popup/10minButton", () => clickMinutes(10));
        Bind("Popup/15minButton", () => clickMinutes(15));
        Bind("Popup/CancelButton", HidePopup);
    }

    void Bind(string path, Action a) => Node.Find(path)?.GetComponent<Button>()?.OnClick.AddListener(a);

    /// <summary>Puts the popup on the stage unless one is already there; returns the one in use.</summary>
    public static length_session_popup Attach(Stage stage, Node built)
    {
        if (instance is { Node.IsDestroyed: false } existing && existing.Node.Stage == stage)
        {
            built.Destroy();
            return existing;
        }
        Log.Info("Length session activated");
        var popup = built.Require<length_session_popup>();
        instance = popup;
        built.SurvivesSceneLoad = true;
        built.SetActive(false);
        stage.AddModal(built);
        return popup;
    }

    /// <summary>Asks for a length for <paramref name="ses"/>; <paramref name="action2"/> gets the minutes picked.</summary>
    public static void ShowPopup(Action<int> action2, SessionV2 ses)
    {
        if (instance is null || instance.Node.IsDestroyed)
        {
            Log.Warn("No length popup in this scene");
            return;
        }
        instance.Show(action2, ses);
    }

    void Show(Action<int> action2, SessionV2 ses)
    {
        Log.Info("Showing length session");
        Node.SetActive(true);
        Node.SetAsLastSibling();
        action = action2;
        if (imgLogo is not null)
        {
            StartRoutine(MenuServices.LoadImage(ses.image, imgLogo));
        }
    }

    public void clickMinutes(int val)
    {
        var pending = action;
        action = null;
        pending?.Invoke(val);
        HidePopup();
    }

    public void HidePopup()
    {
        action = null;
        Node.SetActive(false);
    }
}
