/*
 * Builds the node tree of the sign-in form and returns its root panel, without attaching the
 * component. Awake later finds the fields, buttons and message lines by the names given here and
 * tolerates a missing one, so a renamed node loses its behaviour with no error.
 */
using Halvo.Engine;
using Halvo.platform;

namespace Halvo;

public sealed partial class register_login
{
    const float Wide = manageregister.FormWidth;

    /// <summary>
    /// The sign-in form "Login": "Title", "fieldLoginEmail" and "fieldLoginPass" with their message lines
    /// "EmailError" and "PassError", the form's message "LoginError", "SinginButton", "RecoverPassword",
    /// "RecoverResult" and "ContactLink".
    /// </summary>
    internal static Node BuildLayout(Node safe)
    {
        var panel = Ui.Fill(safe, "Login");
        Ui.Label(Ui.Box(panel, "Title", 0, 660, Wide, 90), Localize.T("register/Login title"), Design.Type.Title, Design.Palette.Text, bold: true);
        // One height serves a field and its message line; the second pair sits FieldStep lower.
        // Everything below has fixed heights, so another field row means moving those by hand.
        float y = 480;
        manageregister.Field(panel, "fieldLoginEmail", Localize.T("register/Email address"), y, ContentType.Standard);
        manageregister.FieldMessage(panel, "EmailError", "", y);
        y -= manageregister.FieldStep;
        manageregister.Field(panel, "fieldLoginPass", Localize.T("register/Password"), y, ContentType.Password);
        manageregister.FieldMessage(panel, "PassError", "", y);
        manageregister.FormMessage(panel, "LoginError", 135, 90);
        Ui.AddButton(panel, "SinginButton", Localize.T("register/Sign in"), 0, 10, Wide).IsDefault = true;
        Ui.AddButton(panel, "RecoverPassword", Localize.T("register/Forgot password"), 0, -130, Wide, ButtonStyle.Ghost);
        // Stays empty until a recovery answer arrives; ShowRecoverResult fills and clears it.
        var result = Ui.Label(Ui.Box(panel, "RecoverResult", 0, -250, Wide, 110), "", Design.Type.Caption, Design.Palette.Sand, TextAlign.Center);
        result.VAlign = TextVAlign.Top;
        Ui.AddButton(panel, "ContactLink", Localize.T("register/Contact"), 0, -400, Wide, ButtonStyle.Ghost);
        return panel;
    }
}
