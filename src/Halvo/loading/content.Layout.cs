/*
 * Builds the loading scene's node tree and hands its moving parts to whichever controller runs the
 * load. BuildLayout creates the nodes and the time-out component; Bind then finds the bar, step
 * label and time-out by node path, so it needs a root that BuildLayout made. LoadingScene calls
 * the two in that order, passes the results to the controller and only then adds the root to the
 * stage.
 */
using System.Numerics;
using Halvo.Engine;
using Halvo.platform;

namespace Halvo;

public sealed partial class content
{
    public const float BarWidth = 640;

    /// <summary>
    /// The loading scene's objects under the root "content": "Background", "SafeArea" with "Logo", "Title",
    /// "Tagline", "Progress" (its child "Fill" is the bar), "Step" (the step label) and "Fail" (the time-out panel,
    /// a button, hidden).
    /// </summary>
    public static Node BuildLayout()
    {
        var root = new Node("content");
        root.Stretch();
        Ui.Panel(Ui.Fill(root, "Background"), Design.Palette.Night);
        var glow = Ui.Box(root, "Glow", 0, 330, 980, 980);
        // The last argument is the corner radius: 490 is half of 980, which turns the square into
        // a circle. Glow2 (350 of 700) and Core (32 of 64) do the same.
        Ui.Panel(glow, Design.Palette.Teal.WithAlpha(0.05f), 490);
        var glow2 = Ui.Box(root, "Glow2", 0, 330, 700, 700);
        Ui.Panel(glow2, Design.Palette.Lavender.WithAlpha(0.05f), 350);

        // Opposite margins are equal, so this area shares the root's centre and the logo at (0,
        // 330) stays concentric with the glows.
        var safe = Ui.Fill(root, "SafeArea", Design.Space.Margin, Design.Space.XL, Design.Space.Margin, Design.Space.XL);

        var logo = Ui.Box(safe, "Logo", 0, 330, 300, 300);
        var outer = logo.AddComponent<Ring>();
        outer.Color = Design.Palette.Line;
        outer.Thickness = 6;
        var inner = Ui.Box(logo, "Inner", 0, 0, 190, 190).AddComponent<Ring>();
        inner.Color = Design.Palette.Teal;
        inner.Thickness = 8;
        var core = Ui.Box(logo, "Core", 0, 0, 64, 64);
        Ui.Panel(core, Design.Palette.Sand, 32);

        Ui.Label(Ui.Box(safe, "Title", 0, 60, 900, 120), "Halvo", Design.Type.Display, Design.Palette.Text, TextAlign.Center, bold: true);
        var tagline = Ui.Label(Ui.Box(safe, "Tagline", 0, -40, 900, 70), "", Design.Type.Body, Design.Palette.TextSoft, TextAlign.Center);
        Localize.Bind(tagline, "Load/Tagline");

        var track = Ui.Box(safe, "Progress", 0, -520, BarWidth, 14);
        Ui.Panel(track, Design.Palette.Card, Design.Radius.Pill);
        var fill = Ui.Fill(track, "Fill");
        var bar = Ui.Panel(fill, Design.Palette.Teal, Design.Radius.Pill);
        // Progress changes FillAmount, from 0 to 1, and not the node's size: 0.12 shows 76.8 of
        // the 640 units.
        bar.Fill = FillMethod.Horizontal;
        bar.FillAmount = 0;

        var step = Ui.Label(Ui.Box(safe, "Step", 0, -590, 900, 60), "", Design.Type.Caption, Design.Palette.TextSoft, TextAlign.Center);
        // Added by hand rather than through Localize.Bind because the term changes with each step.
        // Label must be set too: LoadAllImages writes its icon count straight to it.
        var stepTerm = step.Node.AddComponent<Localize>();
        stepTerm.Label = step;

        var fail = Ui.Box(safe, "Fail", 0, -790, 900, 230);
        Ui.Panel(fail, Design.Palette.Card, Design.Radius.Card);
        fail.AddComponent<Button>();
        var failTitle = Ui.Label(Ui.Box(fail, "Title", 0, 40, 800, 60), "", Design.Type.Body, Design.Palette.Text, TextAlign.Center, bold: true);
        Localize.Bind(failTitle, "Load/TimeOut");
        var failText = Ui.Label(Ui.Box(fail, "Text", 0, -40, 800, 60), "", Design.Type.Caption, Design.Palette.Teal, TextAlign.Center);
        Localize.Bind(failText, "Load/Contact support");
        fail.SetActive(false);

        // Sits on the root, where Bind looks for it, and not on the panel, which starts inactive.
        var timeout = root.AddComponent<loadtimebackup>();
        timeout.tFail = fail;
        return root;
    }

    /// <summary>Points a controller at the layout's bar, label and time-out panel.</summary>
    internal static void Bind(Node root, out Image bar, out Localize label, out loadtimebackup timeout)
    {
        // These paths repeat the names given in BuildLayout; rename or move a node there and the
        // lookup here must follow.
        bar = root.Get("SafeArea/Progress/Fill").Require<Image>();
        label = root.Get("SafeArea/Step").Require<Localize>();
        timeout = root.Require<loadtimebackup>();
    }
}
