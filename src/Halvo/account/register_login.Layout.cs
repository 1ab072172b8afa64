using Halvo.Engine;
using Halvo.platform;

namespace Halvo;

public sealed partial class register_login
{
    const float Wide = manageregister.FormWidth;

    /// <summary>
    /// The sign-in form "Login": "Title", "fieldLoginEmail", "fieldLoginPass", "SinginButton", "RecoverPassword",
    /// "RecoverResult" and "ContactLink".
    /// </summary>
    internal static Node BuildLayout(Node safe)
    {
        var panel = Ui.Fill(safe, "Login");
        Ui.Label(Ui.Box(panel, "Title", 0, 640, Wide, 90), Localize.T("register/Login title"), Design.Type.Title, Design.Palette.Text, bold: true);
        manageregister.Field(panel, "fieldLoginEmail", Localize.T("register/Email address"), 470, ContentType.Standard);
        manageregister.Field(panel, "fieldLoginPass", Localize.T("register/Password"), 320, ContentType.Password);
        Ui.AddButton(panel, "SinginButton", Localize.T("register/Sign in"), 0, 120, Wide).IsDefault = true;
        Ui.AddButton(panel, "RecoverPassword", Localize.T("register/Forgot password"), 0, -20, Wide, ButtonStyle.Ghost);
        var result = Ui.Label(Ui.Box(panel, "RecoverResult", 0, -140, Wide, 110), "", Design.Type.Caption, Design.Palette.Sand, TextAlign.Center);
        result.VAlign = TextVAlign.Top;
        Ui.AddButton(panel, "ContactLink", Localize.T("register/Contact"), 0, -300, Wide, ButtonStyle.Ghost);
        return panel;
    }
}
