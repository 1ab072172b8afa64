using System.Globalization;
using System.Numerics;
using Halvo.Engine;

namespace Halvo;

/// <summary>
/// The small download overlay of the main scene: a bar and a percentage while a session's audio is fetched, and a
/// cancel button that stops the routines of the loading it shows, stops the transfer and removes the overlay.
/// </summary>
public sealed partial class loading : Component
{
    public const float BarLength = 1000, BarHeight = 25;

    /// <summary>The bar (child "Progress" of the overlay).</summary>
    public Node? rectProgress;

    /// <summary>The percentage (child "Text" of "Progress").</summary>
    public Text? tmpPourcent;

    /// <summary>The component whose routines a cancel stops (the session loading's own).</summary>
    public Component? manager;

    /// <summary>What else a cancel stops (the transfer).</summary>
    public Action? onCancel;

    protected override void Awake()
    {
        rectProgress = Node.Find("Panel/Progress");
        tmpPourcent = rectProgress?.Find("Text")?.GetComponent<Text>();
        Node.Find("Panel/CancelButton")?.GetComponent<Button>()?.OnClick.AddListener(Cancel);
    }

    /// <summary>Shows the fraction <paramref name="f"/> (0..1): "50%" and a bar 500 wide.</summary>
    public void UpdatePourcent(float f)
    {
        if (tmpPourcent != null) tmpPourcent.Value = (f * 100).ToString("0", CultureInfo.InvariantCulture) + "%";
        if (rectProgress != null) rectProgress.SizeDelta = new Vector2(f * BarLength, BarHeight);
    }

    /// <summary>Stops the loading's routines and its transfer, and removes the overlay.</summary>
    public void Cancel()
    {
        manager?.StopAllRoutines();
        onCancel?.Invoke();
        Node.Destroy();
    }

    /// <summary>Shows a new overlay above the scene for <paramref name="manager"/>.</summary>
    public static loading Show(Stage stage, Component? manager, Action? onCancel = null)
    {
        var root = BuildLayout();
        var l = root.AddComponent<loading>();
        l.manager = manager;
        l.onCancel = onCancel;
        stage.AddModal(root);
        l.UpdatePourcent(0);
        return l;
    }
}
