using System.Collections;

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
        var spinner = Ui.Box(root, "Spinner", 0, 0, SpinnerSize, SpinnerSize);
        var track = spinner.AddComponent<Ring>();
        track.Color = Design.Palette.Line;
        track.Thickness = Design.Space.XS;
        var arc = Ui.Fill(spinner, "Arc").AddComponent<Ring>();
        arc.Color = Design.Palette.Teal;
        arc.Thickness = Design.Space.XS;
        arc.Amount = 0.28f;
        spinner.AddComponent<Spinner>().Arc = arc;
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

/// <summary>Turns an arc around its ring while live; stops with its node.</summary>
public sealed class Spinner : Component
{
    /// <summary>Seconds per turn.</summary>
    public const double TurnSeconds = 1.1;

    // Thirty steps a second look smooth for a thin arc and cost half the frames of the full rate.
    const double StepSeconds = 1.0 / 30;

    public Ring? Arc { get; set; }

    protected internal override void Start() => StartRoutine(Turn());

    IEnumerator Turn()
    {
        double start = Stage.Time;
        while (true)
        {
            if (Arc != null) Arc.StartAngle = (float)((Stage.Time - start) / TurnSeconds % 1 * 360);
            yield return Wait.Seconds(StepSeconds);
        }
    }
}
