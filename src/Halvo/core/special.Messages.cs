using Halvo.Engine;

namespace Halvo;

// The one-button message and the busy indicator, through the native dialog bridge.
public static partial class special
{
    /// <summary>A message box titled "Halvo" with one button "Ok", which only notes that it was pressed.</summary>
    public static void ShowMessage(string str)
        => TesselManager.ShowMessage1CTA("Halvo", str, "Ok", () => Log.Info("Ok pressed"));

    /// <summary>Shows (true) or hides (false) the full-screen busy indicator.</summary>
    public static void Loading(bool load) => TesselManager.ShowLockScreen(load);
}
