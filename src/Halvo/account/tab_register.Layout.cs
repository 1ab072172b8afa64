/*
 * Builds the bar at the top of the account screen, with a back button and two tab buttons, and
 * hands back the two tab captions so that the caller can recolour them without searching the tree.
 */
using System.Numerics;
using Halvo.Engine;
using Halvo.platform;

namespace Halvo;

public sealed partial class tab_register
{
    /// <summary>"Header": "BackButton" and the two tab captions "TabRegister" and "TabLogin" (each a button).</summary>
    internal static Node BuildLayout(Node safe, out Text register, out Text login)
    {
        var header = Ui.Box(safe, "Header", 0, 0, 0, 120);
        // The anchors span the parent's full width at its top edge, so the box's width of 0 adds
        // nothing to that span and the 120 height hangs down from the top.
        header.AnchorMin = new Vector2(0, 1); header.AnchorMax = new Vector2(1, 1); header.Pivot = new Vector2(0.5f, 1);
        header.AnchoredPosition = new Vector2(0, 0);
        var back = Ui.Box(header, "BackButton", 0, 0, 200, 110);
        back.Anchor = new Vector2(0, 0.5f); back.Pivot = new Vector2(0, 0.5f);
        Ui.Button(back, Localize.T("register/Back"), ButtonStyle.Ghost);
        back.Get("Text").Require<Text>().Align = TextAlign.Left;
        var reg = Ui.Box(header, "TabRegister", 60, 0, 300, 110);
        Ui.Button(reg, Localize.T("register/Tab register"), ButtonStyle.Ghost);
        var log = Ui.Box(header, "TabLogin", 340, 0, 250, 110);
        Ui.Button(log, Localize.T("register/Tab login"), ButtonStyle.Ghost);
        register = reg.Get("Text").Require<Text>();
        login = log.Get("Text").Require<Text>();
        return header;
    }
}
