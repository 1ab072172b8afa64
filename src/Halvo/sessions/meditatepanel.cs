using Halvo.Engine;
using Halvo.menu;

namespace Halvo.sessions;

/// <summary>The top bar of the meditation tab: its settings button opens the settings screen.</summary>
public sealed partial class meditatepanel : Component
{
    protected override void Awake() =>
        Node.Find("SafeArea/Top/SettingsButton")?.GetComponent<Button>()?.OnClick.AddListener(Settings);

    public void Settings() => menumanager.Find(Stage)?.clickMenu();
}
