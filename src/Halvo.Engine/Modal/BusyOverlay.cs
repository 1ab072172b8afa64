namespace Halvo.Engine;

/// <summary>
/// A full-screen busy overlay: a veil over everything that takes every tap, with a spinner in the middle
/// ("BusyOverlay/Spinner"). Showing it twice shows one overlay; hiding it removes it and its animation.
/// </summary>
public static class BusyOverlay
{
    public const string RootName = "BusyOverlay";
    public const float SpinnerSize = 180;

    /// <summary>Shows (true) or removes (false) the overlay.</summary>
    public static void Set(Stage stage, bool show)
    {
        if (show) Show(stage);
        else Hide(stage);
    }

    public static Node Show(Stage stage)
    {
        if (Find(stage) is { } shown) return shown;
        var root = new Node(RootName);
        Ui.Scrim(root);
        // A calm card under the spinner, so it does not read as part of the screen below.
        var puck = SpinnerSize + 2 * Design.Space.L;
        Ui.Panel(Ui.Box(root, "Card", 0, 0, puck, puck), Design.Palette.Card, Design.Radius.Card);
        var spinner = Ui.Box(root, "Spinner", 0, 0, SpinnerSize, SpinnerSize);
        spinner.AddComponent<Spinner>().Thickness = Design.Space.XS;
        ModalCard.Open(stage, root);
        return root;
    }

    public static void Hide(Stage stage) => Find(stage)?.Destroy();

    public static bool IsShown(Stage stage) => Find(stage) != null;

    static Node? Find(Stage stage)
    {
        foreach (var m in stage.Modals)
            if (m.Name == RootName && !m.IsDestroyed) return m;
        return null;
    }
}
