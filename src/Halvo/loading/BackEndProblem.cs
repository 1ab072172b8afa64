using Halvo.Engine;
using Halvo.Engine.Localization;

namespace Halvo;

/// <summary>
/// The back end inside the application would not open its database (damaged, emptied, or written by a newer Halvo).
/// Nothing is deleted or replaced: the user is told in words, Halvo goes on from what it saved on this computer, and
/// a report can be sent. The message stays through the scene changes of the start.
/// </summary>
public static class BackEndProblem
{
    public static void Show(Stage stage, string serverFolder)
    {
        var t = Localizer.Instance;
        var message = t.Text("startup/BackEndDamaged").Replace("$", serverFolder, StringComparison.Ordinal);
        var dialog = Dialogs.ShowChoice(stage, "Halvo", message, t.Text("short/ok"), t.Text("register/Debug"),
            () => { }, () => special.SendDebug());
        dialog.SurvivesSceneLoad = true;
    }
}
