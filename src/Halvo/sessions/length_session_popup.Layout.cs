/*
 * Builds the length popup's node tree and returns it without a parent. Attach then adds it hidden
 * to the stage, or destroys it when that stage already has a live popup. The component finds the
 * picture and the buttons by their paths.
 */
using Halvo.Engine;
using Halvo.menu;

namespace Halvo.sessions;

public sealed partial class length_session_popup
{
    /// <summary>The popup: the session's picture, a question, three lengths and a cancel button, over a veil.</summary>
    public static Node Build()
    {
        var root = new Node("LengthSessionPopup");
        Ui.Scrim(root);
        var popup = Ui.Box(root, "Popup", 0, 0, 920, 1040);
        Ui.Panel(popup, Design.Palette.Card, Design.Radius.Card);
        var logoFrame = LayoutKit.AtTop(popup, "LogoFrame", 0, 190, 240, 240);
        LayoutKit.Circle(logoFrame, Design.Palette.Surface).RaycastTarget = false;
        var logo = LayoutKit.AtTop(popup, "Logo", 0, 190, 210, 210);
        // Fully transparent, so no white shape covers the frame before Show has a picture loaded
        // into this image.
        var img = Ui.Panel(logo, Rgba.White.WithAlpha(0), Design.Radius.Pill);
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        var question = LayoutKit.AtTop(popup, "Question", 0, 390, 800, 80);
        Ui.Label(question, MenuText.T("session/length question"), Design.Type.Heading, Design.Palette.Text, TextAlign.Center, bold: true);
        float y = 540;
        foreach (var minutes in new[] { 5, 10, 15 })
        {
            // Awake binds "5minButton", "10minButton" and "15minButton" by name and skips a
            // missing one silently, so another length here also needs its own Bind call there.
            var b = LayoutKit.AtTop(popup, minutes + "minButton", 0, y, 640, 116);
            Ui.Button(b, minutes + " " + MenuText.T("short/minutes"), minutes == 10 ? ButtonStyle.Primary : ButtonStyle.Secondary).IsDefault = minutes == 10;
            y += 140;
        }
        // The lengths sit at 540, 680 and 820; y is then 960, which puts cancel at 980.
        var cancel = LayoutKit.AtTop(popup, "CancelButton", 0, y + 20, 480, 100);
        Ui.Button(cancel, MenuText.T("short/cancel"), ButtonStyle.Ghost).IsCancel = true;
        root.AddComponent<length_session_popup>();
        return root;
    }
}
