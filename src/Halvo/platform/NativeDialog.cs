using Halvo.Engine;

namespace Halvo.platform;

/// <summary>
/// The desktop's stand-in for the phone's native alert: a modal layer above everything, one or two buttons,
/// each closing the dialog before it runs its callback.
/// </summary>
public sealed partial class NativeDialog : Component
{
    Action? _positive, _negative;

    public string Title { get; private set; } = "";
    public string Message { get; private set; } = "";

    internal static NativeDialog Show(Stage stage, string title, string message, string positive, Action? onPositive,
        string? negative = null, Action? onNegative = null)
    {
        var root = Build(title, message, positive, negative);
        var dialog = root.AddComponent<NativeDialog>();
        dialog.Title = title;
        dialog.Message = message;
        dialog._positive = onPositive;
        dialog._negative = onNegative;
        root.Get("Panel/PositiveButton").Require<Button>().OnClick.AddListener(dialog.PressPositive);
        root.Find("Panel/NegativeButton")?.Require<Button>().OnClick.AddListener(dialog.PressNegative);
        stage.AddModal(root);
        return dialog;
    }

    public void PressPositive() => Close(_positive);

    public void PressNegative() => Close(_negative);

    void Close(Action? then)
    {
        if (Node.IsDestroyed) return;
        Node.Destroy();
        then?.Invoke();
    }
}
