/*
 * Builds the late-account screen's node tree in code, then attaches the component that drives it.
 * Build only creates and places nodes; the component's Awake finds the fields and buttons by path
 * and adds the click handlers. The node names are therefore a contract between the two halves of
 * the class: renaming or moving one here breaks a lookup there.
 */
using Halvo.Engine;
using Halvo.menu;
using Halvo.platform;

namespace Halvo;

public sealed partial class CreateLateAccount
{
    public const string RootName = "CanvasLateAccount";
    const float Wide = manageregister.FormWidth;

    /// <summary>
    /// The screen: "SafeArea/Header/CloseButton", the introduction "Intro", and under "SafeArea/List" the panels
    /// "CreateEmail" ("FieldName", "FieldEmail", "FieldPassword", "FieldPassword2", "EmailButton") and "Facebook"
    /// ("FacebookButton"); "Done" is shown once the account exists.
    /// </summary>
    public static Node Build(Node parent)
    {
        var root = Ui.Fill(parent, RootName);
        Ui.Panel(root, Design.Palette.Night);
        var safe = Ui.Fill(root, "SafeArea");
        LayoutKit.CloseHeader(safe, "");

        var intro = Ui.Fill(safe, "Intro");
        var art = Ui.Box(intro, "Art", 0, 690, 200, 200);
        LayoutKit.Circle(art, Design.Palette.Teal.WithAlpha(0.12f));
        LayoutKit.Circle(Ui.Box(art, "Core", 0, 0, 80, 80), Design.Palette.Teal);
        LayoutKit.Label(intro, "Title", Localize.T("late/title"), 0, 520, Wide, 90, Design.Type.Title, Design.Palette.Text, bold: true);
        var text = LayoutKit.Label(intro, "Text", Localize.T("late/text"), 0, 410, Wide - 60, 120, Design.Type.Body, Design.Palette.TextSoft);
        text.VAlign = TextVAlign.Top;

        var list = Ui.Fill(safe, "List");
        var email = Ui.Fill(list, "CreateEmail");
        // The four fields sit 150 apart (250, 100, -50, -200); a fifth would run into the button
        // at -370.
        manageregister.Field(email, "FieldName", Localize.T("register/Name"), 250, ContentType.Standard);
        manageregister.Field(email, "FieldEmail", Localize.T("register/Email address"), 100, ContentType.Standard);
        manageregister.Field(email, "FieldPassword", Localize.T("register/Password"), -50, ContentType.Password);
        manageregister.Field(email, "FieldPassword2", Localize.T("register/Password again"), -200, ContentType.Password);
        Ui.AddButton(email, "EmailButton", Localize.T("register/Sign up"), 0, -370, Wide).IsDefault = true;

        var facebook = Ui.Fill(list, "Facebook");
        Ui.AddButton(facebook, "FacebookButton", Localize.T("register/Facebook"), 0, -530, Wide, ButtonStyle.Secondary);
        // Stays hidden until ShowFacebook receives true from the provider.
        facebook.SetActive(false);

        // A sibling of "Intro" and "List", not a child, since Send hides both of those when it
        // shows this one.
        var done = Ui.Fill(safe, "Done");
        LayoutKit.Label(done, "Title", Localize.T("late/done"), 0, 0, Wide, 100, Design.Type.Title, Design.Palette.Teal, bold: true);
        done.SetActive(false);

        // Added last, so that each path Awake looks up already exists.
        root.AddComponent<CreateLateAccount>();
        return root;
    }
}
