using System.Numerics;
using Halvo.Engine;
using Halvo.platform;

namespace Halvo;

public sealed partial class manageregister
{
    /// <summary>
    /// The common width of fields, buttons and titles; changing it resizes the forms together.
    /// </summary>
    public const float FormWidth = 952;
    const float Wide = FormWidth;

    /// <summary>Text of a term for a widget built now (the scene is rebuilt on each visit).</summary>
    static string T(string term) => Localize.T(term);

    /// <summary>
    /// The first page "First": the presentation "Carousel" (pages "Page1".."Page3" under its "Content"), the page
    /// "Dots", the message "FirstError" (a guest sign-up that failed, hidden), "GuestButton", "EmailButton",
    /// "FacebookButton", "AppleButton" (hidden), "LoginLink" and the footer links "TermsLink" and "DebugLink".
    /// </summary>
    internal static Node BuildFirst(Node safe, out Carousel carousel)
    {
        var first = Ui.Fill(safe, "First");
        var c = Ui.Box(first, "Carousel", 0, 330, Wide, 900);
        carousel = Ui.Carousel(c);
        var pages = c.Get("Content");
        for (var i = 1; i <= 3; i++) BuildPage(pages, i);

        // The dots stand high enough to leave the failure line its own room above the first button.
        var dots = Ui.Box(first, "Dots", 0, -126, 200, 24);
        var pageDots = dots.AddComponent<PageDots>();
        for (var i = 0; i < 3; i++)
        {
            var d = Ui.Box(dots, "Dot" + (i + 1), (i - 1) * 48, 0, 20, 20);
            pageDots.Dots.Add(Ui.Panel(d, Design.Palette.Line, 10));
        }
        pageDots.Bind(carousel);

        FormMessage(first, "FirstError", -190, 60);
        Ui.AddButton(first, "GuestButton", T("register/Guest"), 0, -290, Wide);
        Ui.AddButton(first, "EmailButton", T("register/Email"), 0, -440, Wide, ButtonStyle.Secondary);
        Ui.AddButton(first, "FacebookButton", T("register/Facebook"), 0, -590, Wide, ButtonStyle.Secondary);
        Ui.AddButton(first, "AppleButton", T("register/Apple"), 0, -590, Wide, ButtonStyle.Secondary);
        Ui.AddButton(first, "LoginLink", T("register/Have account"), 0, -720, Wide, ButtonStyle.Ghost);
        var terms = Ui.AddButton(first, "TermsLink", T("register/Terms"), -250, -830, 420, ButtonStyle.Ghost);
        SmallCaption(terms.Node);
        var debug = Ui.AddButton(first, "DebugLink", T("register/Debug"), 250, -830, 420, ButtonStyle.Ghost);
        SmallCaption(debug.Node);
        return first;
    }

    /// <summary>
    /// Restyles the caption after Ui.AddButton has made it, relying on the button having a child
    /// "Text" that holds a Text component.
    /// </summary>
    static void SmallCaption(Node button)
    {
        var t = button.Get("Text").Require<Text>();
        t.Size = Design.Type.Small;
        t.Color = Design.Palette.TextFaint;
        t.Face = Fonts.Regular;
    }

    // Each page: a quiet drawing made of circles, a title and a short text.
    static void BuildPage(Node pages, int n)
    {
        var page = pages.Add("Page" + n);
        var art = Ui.Box(page, "Art", 0, 170, 520, 520);
        switch (n)
        {
            case 1:
                Ui.Panel(Ui.Box(art, "Halo", 0, 0, 520, 520), Design.Palette.Teal.WithAlpha(0.08f), 260);
                var ring = Ui.Box(art, "Ring", 0, 0, 380, 380).AddComponent<Ring>();
                ring.Color = Design.Palette.Teal; ring.Thickness = 10;
                var ring2 = Ui.Box(art, "Ring2", 0, 0, 250, 250).AddComponent<Ring>();
                ring2.Color = Design.Palette.Teal.WithAlpha(0.5f); ring2.Thickness = 6;
                Ui.Panel(Ui.Box(art, "Core", 0, 0, 110, 110), Design.Palette.Sand, 55);
                break;
            case 2:
                Ui.Panel(Ui.Box(art, "Halo", 0, 0, 520, 520), Design.Palette.Lavender.WithAlpha(0.08f), 260);
                Ui.Panel(Ui.Box(art, "Moon", 0, 0, 300, 300), Design.Palette.Lavender, 150);
                Ui.Panel(Ui.Box(art, "Shade", 80, 60, 270, 270), Design.Palette.Night, 135);
                Ui.Panel(Ui.Box(art, "Star1", 170, -150, 22, 22), Design.Palette.Sand, 11);
                Ui.Panel(Ui.Box(art, "Star2", -190, 160, 14, 14), Design.Palette.Sand, 7);
                Ui.Panel(Ui.Box(art, "Star3", 200, 190, 10, 10), Design.Palette.Sand.WithAlpha(0.7f), 5);
                break;
            default:
                Ui.Panel(Ui.Box(art, "Halo", 0, 0, 520, 520), Design.Palette.Sand.WithAlpha(0.07f), 260);
                float[] amounts = [0.85f, 0.6f, 0.35f];
                Rgba[] colors = [Design.Palette.Sand, Design.Palette.Teal, Design.Palette.Lavender];
                for (var i = 0; i < 3; i++)
                {
                    var size = 400 - i * 110;
                    var track = Ui.Box(art, "Track" + i, 0, 0, size, size).AddComponent<Ring>();
                    track.Color = Design.Palette.Line.WithAlpha(0.6f); track.Thickness = 14;
                    var arc = Ui.Box(art, "Arc" + i, 0, 0, size, size).AddComponent<Ring>();
                    arc.Color = colors[i]; arc.Thickness = 14; arc.Amount = amounts[i];
                }
                break;
        }
        Ui.Label(Ui.Box(page, "Title", 0, -190, Wide, 90), T("register/Page" + n + " Title"), Design.Type.Title,
            Design.Palette.Text, TextAlign.Center, bold: true);
        var text = Ui.Label(Ui.Box(page, "Text", 0, -330, Wide - 80, 170), T("register/Page" + n + " Text"), Design.Type.Body,
            Design.Palette.TextSoft, TextAlign.Center);
        text.VAlign = TextVAlign.Top;
    }

    /// <summary>Distance between two fields of a form, which leaves a line for a field's message under it.</summary>
    public const float FieldStep = 190;

    /// <summary>
    /// The sign-up form "Register": "Title", "fieldName", "fieldEmail", "fieldPass", "fieldPass2", each with its
    /// message line under it ("NameError"; "EmailError" or "EmailExist"; "TooShort"; "NotMatch" or "ConfirmEmpty",
    /// all hidden), the form's message "FormError" (a refused or failed sign-up), "SignupButton", a second
    /// "FacebookButton" and "TermsNote".
    /// </summary>
    internal static Node BuildRegister(Node safe)
    {
        var panel = Ui.Fill(safe, "Register");
        Ui.Label(Ui.Box(panel, "Title", 0, 660, Wide, 90), T("register/Create title"), Design.Type.Title, Design.Palette.Text, bold: true);
        float y = 480;
        Field(panel, "fieldName", T("register/Name"), y, ContentType.Standard).CharacterLimit = AccountRules.MaxName;
        FieldMessage(panel, "NameError", "", y);
        y -= FieldStep;
        Field(panel, "fieldEmail", T("register/Email address"), y, ContentType.Standard);
        FieldMessage(panel, "EmailError", T("register/Not an email"), y);
        FieldMessage(panel, "EmailExist", T("register/Email exists"), y);
        y -= FieldStep;
        Field(panel, "fieldPass", T("register/Password"), y, ContentType.Password);
        FieldMessage(panel, "TooShort", T("register/Password too short"), y);
        y -= FieldStep;
        Field(panel, "fieldPass2", T("register/Password again"), y, ContentType.Password);
        FieldMessage(panel, "NotMatch", T("register/Passwords differ"), y);
        FieldMessage(panel, "ConfirmEmpty", T("register/Confirm password"), y);
        FormMessage(panel, "FormError", -245, 90);
        Ui.AddButton(panel, "SignupButton", T("register/Sign up"), 0, -370, Wide).IsDefault = true;
        Ui.AddButton(panel, "FacebookButton", T("register/Facebook"), 0, -515, Wide, ButtonStyle.Secondary);
        var note = Ui.Label(Ui.Box(panel, "TermsNote", 0, -640, Wide, 90), T("register/Terms note"), Design.Type.Small,
            Design.Palette.TextFaint, TextAlign.Center);
        note.VAlign = TextVAlign.Top;
        return panel;
    }

    internal static InputField Field(Node parent, string name, string placeholder, float y, ContentType type)
    {
        var node = Ui.Box(parent, name, 0, y, Wide, Design.Size.FieldHeight);
        var f = Ui.InputField(node, placeholder, type);
        f.CharacterLimit = MaxEmail;
        return f;
    }

    /// <summary>A field's message, on the line under the field centred at <paramref name="fieldY"/> (hidden).</summary>
    internal static Node FieldMessage(Node parent, string name, string text, float fieldY)
    {
        var node = Ui.Box(parent, name, 0, fieldY - Design.Size.FieldHeight / 2 - 30, Wide - 2 * Design.Space.M, 44);
        Ui.Label(node, text, Design.Type.Caption, Design.Palette.Error).Wrap = false;
        node.SetActive(false);
        return node;
    }

    /// <summary>A form's message, centred on up to two lines (hidden).</summary>
    internal static Node FormMessage(Node parent, string name, float y, float h)
    {
        var node = Ui.Box(parent, name, 0, y, Wide, h);
        Ui.Label(node, "", Design.Type.Caption, Design.Palette.Error, TextAlign.Center).LineSpacing = 1.2f;
        node.SetActive(false);
        return node;
    }

    /// <summary>The full-screen wait overlay "Wait": a veil that takes every tap and a spinner.</summary>
    internal static Node BuildWait(Node root)
    {
        var wait = Ui.Fill(root, "Wait");
        Ui.Scrim(wait);
        Ui.Spinner(Ui.Box(wait, "Spinner", 0, 0, 140, 140));
        // Must start inactive, since the veil takes every tap and would block the account screens
        // from the outset.
        wait.SetActive(false);
        return wait;
    }
}

/// <summary>The page dots under the carousel: the current page's dot is lit.</summary>
public sealed class PageDots : Component
{
    /// <summary>
    /// Index i belongs to carousel page i. Fill it before calling Bind.
    /// </summary>
    public List<Image> Dots { get; } = [];

    internal void Bind(Carousel carousel)
    {
        carousel.OnPageChanged.AddListener(Show);
        // Paints the initial state, as the event reports page changes and the first page has had
        // none yet.
        Show(0);
    }

    void Show(int page)
    {
        for (var i = 0; i < Dots.Count; i++)
            Dots[i].Color = i == page ? Design.Palette.Teal : Design.Palette.Line;
    }
}
