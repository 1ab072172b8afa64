using Halvo.Engine;
using Halvo.menu;

namespace Halvo.settings;

/// <summary>
/// The rate-us panel: "Rate Halvo" remembers that the user rated (the same key the end-of-session request reads, so
/// they are not asked again) and opens the store page; "Not now" closes it.
/// </summary>
public sealed partial class managerateus : Component
{
    /// <summary>A rate-us panel over <paramref name="parent"/>.</summary>
    public static managerateus Open(Node parent) => Build(parent);

    public void clickyes()
    {
        data.Prefs.SetInt(PrefKeys.Rated, 1);
        special.OpenOrOfferCopy(menumanager.StorePage, MenuText.T("support/Open failed page"));
        Node.Destroy();
    }

    public void clickno() => Node.Destroy();
}
