using System.Numerics;
using Halvo.Engine;
using Halvo.menu;
using Halvo.platform;

namespace Halvo;

public sealed partial class personalinformation
{
    public const string RootName = "CanvasPersonalInformation";

    /// <summary>The facts shown, by row name; each row's "Value" is the text the screen writes.</summary>
    public static readonly string[] Facts = ["Id", "Name", "Email", "Language", "CreationDate", "Platform", "OpenCount", "Goal"];

    /// <summary>
    /// The screen: "SafeArea/Header" ("CloseButton", "Title"), the facts card "Facts" (one row per fact, its value in
    /// "Value"), "LogoutButton" and "DeleteAccount"; the confirmation "SafeArea/Confirm" ("Message", "YesButton",
    /// "NotButton") and, directly under the screen, "DeleteConfirm" ("OkButton").
    /// </summary>
    public static Node Build(Node parent)
    {
        var root = Ui.Fill(parent, RootName);
        Ui.Panel(root, Design.Palette.Night);
        var safe = Ui.Fill(root, "SafeArea");
        LayoutKit.CloseHeader(safe, Localize.T("info/title"));
        var content = LayoutKit.ScrollColumn(safe, "Scroll", Design.Size.HeaderHeight + Design.Space.S);

        var facts = LayoutKit.StackCard(content, "Facts", Design.Space.M, Design.Space.M);
        foreach (var fact in Facts)
        {
            FactRow(facts, fact, Localize.T("info/" + fact));
        }

        var actions = content.Add("Actions");
        actions.SizeDelta = new Vector2(0, 2 * Design.Size.ButtonHeight + Design.Space.M);
        Ui.Button(LayoutKit.TopBand(actions, "LogoutButton", 0, Design.Size.ButtonHeight), Localize.T("info/logout"), ButtonStyle.Secondary);
        var delete = Ui.Button(LayoutKit.TopBand(actions, "DeleteAccount", Design.Size.ButtonHeight + Design.Space.M, Design.Size.ButtonHeight),
            Localize.T("info/delete"), ButtonStyle.Ghost);
        delete.Node.Get("Text").Require<Text>().Color = Design.Palette.Rose;

        BuildConfirm(safe);
        BuildDeleted(root);
        root.AddComponent<personalinformation>();
        return root;
    }

    // A caption above its value; the value wraps, so a long name or address is shown whole.
    static void FactRow(Node card, string name, string caption)
    {
        var row = card.Add(name);
        row.AddComponent<VerticalLayoutGroup>().Spacing = Design.Space.XS / 2;
        var c = row.Add("Caption");
        c.SizeDelta = new Vector2(0, 44);
        Ui.Label(c, caption, Design.Type.Small, Design.Palette.TextFaint);
        Ui.Label(row.Add("Value"), "", Design.Type.Body, Design.Palette.Text);
    }

    // The question asked before leaving: a veil over the screen and a card with the question and two answers.
    static void BuildConfirm(Node safe)
    {
        var confirm = Ui.Fill(safe, "Confirm");
        Ui.Scrim(confirm);
        var card = Ui.Box(confirm, "Card", 0, 0, Stage.DefaultCanvas.X - 2 * Design.Space.XL, 0);
        Ui.Panel(card, Design.Palette.Card, Design.Radius.Card);
        var stack = card.AddComponent<VerticalLayoutGroup>();
        stack.Padding = Padding.All(Design.Space.L);
        stack.Spacing = Design.Space.S;
        card.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        Ui.Label(card.Add("Title"), "", Design.Type.Heading, Design.Palette.Text, TextAlign.Center, bold: true);
        Ui.Label(card.Add("Message"), "", Design.Type.Body, Design.Palette.TextSoft, TextAlign.Center);
        card.Add("Gap").SizeDelta = new Vector2(0, Design.Space.S);
        // Enter answers yes, Escape keeps the account as it is.
        Ui.Button(ConfirmButton(card, "YesButton"), "", ButtonStyle.Primary).IsDefault = true;
        Ui.Button(ConfirmButton(card, "NotButton"), Localize.T("info/keep"), ButtonStyle.Secondary).IsCancel = true;
        confirm.SetActive(false);
    }

    static Node ConfirmButton(Node card, string name)
    {
        var b = card.Add(name);
        b.SizeDelta = new Vector2(0, Design.Size.ButtonHeight);
        return b;
    }

    // Shown once the back end deleted the account: there is nothing left to go back to but the welcome screens.
    static void BuildDeleted(Node root)
    {
        var done = Ui.Fill(root, "DeleteConfirm");
        Ui.Panel(done, Design.Palette.Night);
        var art = Ui.Box(done, "Art", 0, 420, 360, 360);
        LayoutKit.Circle(art, Design.Palette.Lavender.WithAlpha(0.12f));
        LayoutKit.Circle(Ui.Box(art, "Core", 0, 0, 120, 120), Design.Palette.Lavender.WithAlpha(0.6f));
        LayoutKit.Label(done, "Title", Localize.T("info/deleted title"), 0, 120, 900, 100, Design.Type.Title, Design.Palette.Text, bold: true);
        var text = LayoutKit.Label(done, "Text", Localize.T("info/deleted text"), 0, -60, 860, 220, Design.Type.Body, Design.Palette.TextSoft);
        text.VAlign = TextVAlign.Top;
        var ok = Ui.AddButton(done, "OkButton", Localize.T("info/deleted ok"), 0, -340, 700);
        // Its one way on, from Enter and from Escape alike.
        ok.IsDefault = ok.IsCancel = true;
        done.SetActive(false);
    }
}
