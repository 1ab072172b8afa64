/*
 * Builds the node tree of the survey question, folded and unfolded forms alike, and attaches the
 * component that drives it. The names given here are a contract: Awake finds the pieces by these
 * paths, and Start fills in the question and answer captions left empty here.
 */
using System.Globalization;
using Halvo.Engine;
using Halvo.menu;

namespace Halvo.onboarding;

public sealed partial class managequestion
{
    public const float CardWidth = 952, CardHeight = 900;

    /// <summary>
    /// The survey question: "Big" (a veil that folds it away when tapped, and a card with the question, four answers "Answers/Answer0".."3" or the
    /// free-text group "TextAnswer", and its close button) and "Small", the pill that opens it again when collapsed.
    /// </summary>
    public static Node Build(Node parent)
    {
        var root = Ui.Fill(parent, "Question");
        var big = Ui.Fill(root, "Big");
        var veil = Ui.Fill(big, "Veil");
        veil.AddComponent<Button>().Target = Ui.Scrim(veil);
        var card = LayoutKit.AtBottom(big, "Card", 0, Design.Size.TabBarHeight + 40 + CardHeight / 2, CardWidth, CardHeight);
        Ui.Panel(card, Design.Palette.Card, Design.Radius.Card);
        // The width stops short of the close button: the title spans -406 to 286 from the card's
        // centre, and the button begins at 348.
        LayoutKit.Label(card, "Title", MenuText.T("questions/title"), -60, CardHeight / 2 - 70, CardWidth - 260, 60, Design.Type.Caption, Design.Palette.Teal,
            TextAlign.Left, bold: true);
        var close = LayoutKit.AtTop(card, "CloseButton", CardWidth / 2 - 80, 70, 96, 96);
        LayoutKit.RoundButton(close, Design.Palette.CardRaised);
        LayoutKit.CloseGlyph(close, Design.Palette.TextSoft);
        var question = LayoutKit.AtTop(card, "QuestionText", 0, 210, CardWidth - 120, 150);
        Ui.Label(question, "", Design.Type.Heading, Design.Palette.Text, TextAlign.Left, bold: true).Wrap = true;

        // Shares its place with "TextAnswer": both groups begin 310 below the card's top (590 -
        // 280 and 500 - 190). Start shows one of them and hides the other.
        var answers = LayoutKit.AtTop(card, "Answers", 0, 590, CardWidth - 120, 560);
        for (var i = 0; i < 4; i++)
        {
            // The centres fall at 210, 70, -70 and -210, which spreads the four rows evenly about
            // the middle of the group.
            Ui.AddButton(answers, "Answer" + i.ToString(CultureInfo.InvariantCulture), "", 0, 210 - i * 140, CardWidth - 120, ButtonStyle.Secondary);
        }
        var text = LayoutKit.AtTop(card, "TextAnswer", 0, 500, CardWidth - 120, 380);
        Ui.InputField(Ui.Box(text, "Field", 0, 110, CardWidth - 120, Design.Size.FieldHeight), MenuText.T("questions/placeholder")).CharacterLimit = 500;
        LayoutKit.Label(text, "Hint", MenuText.T("questions/too short"), 0, 20, CardWidth - 120, 50, Design.Type.Small, Design.Palette.TextFaint, TextAlign.Left);
        Ui.AddButton(text, "SendButton", MenuText.T("questions/send"), 0, -100, 520);
        var status = LayoutKit.Label(card, "Status", "", 0, -CardHeight / 2 + 60, CardWidth - 120, 80, Design.Type.Small, Design.Palette.Error);
        status.Wrap = true;

        var small = LayoutKit.AtBottom(root, "Small", CardWidth / 2 - 200, Design.Size.TabBarHeight + 70, 400, 100);
        Ui.Button(small, MenuText.T("questions/title"), ButtonStyle.Primary);
        // Both forms start hidden; ShowWhenFree opens the big one once no other active sibling is
        // left.
        small.SetActive(false);
        big.SetActive(false);
        // Attached last, since Awake looks up the children built above.
        root.AddComponent<managequestion>();
        return root;
    }
}
