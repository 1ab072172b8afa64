/*
 * Builds the node tree of the onboarding questionnaire and attaches the component that drives it.
 * Build calls one helper per kind of piece, adds empty marker nodes for the resting places, hides
 * the later steps and attaches onboardingV2 last, when the whole tree is in place. Vertical places
 * given to AtTop are distances from the parent's top to the piece's centre, while pieces inside a
 * card are mostly placed from the card's centre, with positive values upwards. Node names serve as
 * lookup keys, so renaming a piece means changing each place that looks it up.
 */
using Halvo.Engine;
using Halvo.menu;
using Halvo.reminders;

namespace Halvo.onboarding;

public sealed partial class onboardingV2
{
    /// <summary>
    /// The marker distances below are worked out from these heights. An answer at 320 scaled to 0.9
    /// ends at 387.5, and a card of TimerSetHeight centred on 530 spans 400 to 660, just under it.
    /// Changing a height means checking the markers and result rows again.
    /// </summary>
    public const float CardWidth = 952, AnswerHeight = 150, TimerHeight = 440, TimerSetHeight = 260, ExtraHeight = 440, ResultHeight = 200;

    /// <summary>Where each piece rests, as distance of its centre from the top of the safe area, and its scale there.</summary>
    static readonly (string Name, float FromTop, float Scale)[] Markers =
    [
        ("Answer1Position", 330, 1), ("Answer1LastPostion", 320, 0.9f), ("Timer1LastPosition", 530, 1),
        ("Answer2Position", 745, 1), ("Timer2Position", 1065, 1), ("Answer2LastPostion", 745, 0.9f),
        ("Timer2LastPosition", 955, 1), ("TimerBigResult", 610, 1),
    ];

    /// <summary>
    /// The questionnaire over the whole screen: the welcome panel, question 1 with four answers, the two reminder
    /// cards, the two extra questions, the result area and the markers where pieces come to rest. Everything but
    /// the welcome panel and the skip button starts hidden.
    /// </summary>
    public static Node Build(Node parent)
    {
        var root = Ui.Fill(parent, "Onboarding");
        Ui.Panel(root, Design.Palette.Night);
        var safe = Ui.Fill(root, "SafeArea", Design.Space.Margin, Design.Space.L, Design.Space.Margin, Design.Space.L);

        BuildWelcome(safe);
        var question = LayoutKit.AtTop(safe, "1Question", 0, 170, CardWidth, 180);
        Ui.Label(question, MenuText.T("onboarding/q1"), Design.Type.Title, Design.Palette.Text, TextAlign.Center, bold: true).Wrap = true;
        // The order matters: the position picks the caption ("1AnswerSleep" takes text 2), the row
        // and the accent, which is lavender for index 1 only.
        string[] answers = ["1AnswerMeditate1", "1AnswerSleep", "1AnswerMeditate2", "1AnswerMeditate3"];
        for (var i = 0; i < answers.Length; i++)
        {
            // Rows are 170 apart and AnswerHeight is 150, which leaves 20 between cards: the
            // centres are 440, 610, 780 and 950.
            BuildAnswer(safe, answers[i], 440 + i * 170, MenuText.T("tuto/onboarding/Answer/" + (i + 1)), i == 1 ? Design.Palette.Lavender : Design.Palette.Teal);
        }
        BuildTimer(safe, "TimerMeditation", sleep: false);
        BuildTimer(safe, "TimerSleep", sleep: true);
        BuildExtra(safe, "SleepExtraQuestion", "onboarding/extra sleep");
        BuildExtra(safe, "MeditateExtraQuestion", "onboarding/extra meditate");
        foreach (var (name, fromTop, scale) in Markers)
        {
            // A marker has no graphic; it only carries a position and a scale.
            LayoutKit.AtTop(safe, name, 0, fromTop, CardWidth, 10).Scale = new System.Numerics.Vector2(scale);
        }
        BuildResults(safe);

        var skip = LayoutKit.AtTop(safe, "CloseButton", CardWidth / 2 - 110, 40, 220, 90);
        // The word ends on the margin, where the cards below end.
        Ui.Button(skip, MenuText.T("onboarding/skip"), ButtonStyle.Ghost).Node.GetComponentInChildren<Text>()!.Align = TextAlign.Right;

        // The result area is not in this list: its pieces stay active and are out of view only
        // because they are placed one canvas height too low.
        foreach (var hidden in (string[])[.. answers, "1Question", "TimerMeditation", "TimerSleep", "SleepExtraQuestion", "MeditateExtraQuestion"])
        {
            safe.Get(hidden).SetActive(false);
        }
        root.AddComponent<onboardingV2>();
        return root;
    }

    /// <summary>
    /// The panel added here gives the card its Image, which BuildAnswer and BuildTimer then fetch
    /// as the target of the card's button. A card at 690 with height 440 covers 470 to 910.
    /// </summary>
    static Node Card(Node safe, string name, float fromTop, float height)
    {
        var card = LayoutKit.AtTop(safe, name, 0, fromTop, CardWidth, height);
        Ui.Panel(card, Design.Palette.Card, Design.Radius.Card);
        return card;
    }

    static void BuildWelcome(Node safe)
    {
        var welcome = LayoutKit.AtTop(safe, "Welcome", 0, 900, CardWidth, 1100);
        var emblem = Ui.Box(welcome, "Emblem", 0, 330, 260, 260);
        // The emblem is decoration, so none of its three circles takes taps.
        LayoutKit.Circle(emblem, Design.Palette.Surface).RaycastTarget = false;
        LayoutKit.Circle(Ui.Box(emblem, "Ring", 0, 0, 260, 260), Design.Palette.Teal, border: 6).RaycastTarget = false;
        LayoutKit.Circle(Ui.Box(emblem, "Heart", 0, 0, 90, 90), Design.Palette.Lavender.WithAlpha(0.8f)).RaycastTarget = false;
        LayoutKit.Label(welcome, "Title", MenuText.T("onboarding/welcome title"), 0, 90, CardWidth, 110, Design.Type.Title, Design.Palette.Text, bold: true);
        LayoutKit.Label(welcome, "Text", MenuText.T("onboarding/welcome text"), 0, -60, 820, 200, Design.Type.Body, Design.Palette.TextSoft)
            .Wrap = true;
        Ui.AddButton(welcome, "GoButton", MenuText.T("onboarding/go"), 0, -330, 620).IsDefault = true;
    }

    static void BuildAnswer(Node safe, string name, float fromTop, string text, Rgba accent)
    {
        var answer = Card(safe, name, fromTop, AnswerHeight);
        answer.AddComponent<Button>().Target = answer.GetComponent<Image>();
        // The dot lets taps through, so that pressing it still reaches the button on the whole
        // card.
        LayoutKit.Circle(Ui.Box(answer, "Dot", -CardWidth / 2 + 70, 0, 26, 26), accent).RaycastTarget = false;
        LayoutKit.Label(answer, "Text", text, 40, 0, CardWidth - 200, AnswerHeight, Design.Type.Body, Design.Palette.Text, TextAlign.Left, bold: true);
    }

    /// <summary>
    /// A proposed reminder: "InfoText", the tappable time "HoursText" : "MinutesText", the switch "OnOffButton",
    /// "HintText" and "OkButton"; once accepted the card shrinks to <see cref="TimerSetHeight"/> around the time, with
    /// "InfoText2" (or "PermissionText" when notifications cannot be shown) below it.
    /// </summary>
    static void BuildTimer(Node safe, string name, bool sleep)
    {
        var card = Card(safe, name, 690, TimerHeight);
        var accent = ReminderCard.Accent(sleep);
        card.AddComponent<Button>().Target = card.GetComponent<Image>();
        LayoutKit.Label(card, "InfoText", MenuText.T(sleep ? "onboarding/timer info sleep" : "onboarding/timer info meditate"),
            0, 150, CardWidth - 120, 110, Design.Type.Caption, Design.Palette.TextSoft).Wrap = true;
        // Hours are aligned right and minutes left, so the digits stay close to the colon whatever
        // their width: the hours box ends at -80, the colon fills -75 to -35 and the minutes box
        // begins at -30.
        LayoutKit.Label(card, "HoursText", "", -170, 40, 180, 120, Design.Type.Display, accent, TextAlign.Right, bold: true);
        LayoutKit.Label(card, "Colon", ":", -55, 46, 40, 120, Design.Type.Display, Design.Palette.TextSoft, bold: true);
        LayoutKit.Label(card, "MinutesText", "", 60, 40, 180, 120, Design.Type.Display, accent, TextAlign.Left, bold: true);
        LayoutKit.Label(card, "HintText", MenuText.T("onboarding/timer hint"), -60, -50, 600, 44, Design.Type.Small, Design.Palette.TextFaint);
        var onOff = Ui.Box(card, "OnOffButton", CardWidth / 2 - 130, 40, Ui.SwitchWidth + 40, Ui.SwitchHeight + 40);
        Ui.Switch(onOff, on: true).OnColor = accent;
        Ui.AddButton(card, "OkButton", MenuText.T("onboarding/ok"), 0, -150, 520).IsDefault = true;
        // This line and "PermissionText" share one place, and both overlap "HintText", so only one
        // of the three can be visible at a time. Both lie within 130 of the centre and so still
        // fit when the card is TimerSetHeight high; "InfoText" at 150 and "OkButton" at -150 would
        // not.
        var set = LayoutKit.Label(card, "InfoText2", "", 0, -80, CardWidth - 120, 60, Design.Type.Caption, Design.Palette.TextSoft);
        set.Node.SetActive(false);
        var refused = LayoutKit.Label(card, "PermissionText", MenuText.T("onboarding/permission refused"), 0, -82, CardWidth - 120, 76,
            Design.Type.Small, Design.Palette.Error);
        refused.Wrap = true;
        refused.Node.SetActive(false);
    }

    /// <summary>
    /// The term is used twice, as the key of the heading and, with " info" added, as the key of the
    /// explanation, so a new term needs both texts. The two extra cards are built at the same place
    /// and are meant to be shown one at a time.
    /// </summary>
    static void BuildExtra(Node safe, string name, string term)
    {
        var card = Card(safe, name, 960, ExtraHeight);
        LayoutKit.AtTop(card, "Text", 0, 90, CardWidth - 100, 130);
        Ui.Label(card.Get("Text"), MenuText.T(term), Design.Type.Heading, Design.Palette.Text, TextAlign.Center, bold: true).Wrap = true;
        LayoutKit.Label(card, "TxtInfo", MenuText.T(term + " info"), 0, 20, CardWidth - 140, 110, Design.Type.Caption, Design.Palette.TextSoft)
            .Wrap = true;
        Ui.AddButton(card, "NoButton", MenuText.T("short/no"), -230, -140, 400, ButtonStyle.Secondary);
        Ui.AddButton(card, "YesButton", MenuText.T("short/yes"), 230, -140, 400).IsDefault = true;
    }

    /// <summary>The result area: the markers "Result0", "Result1", "ResultDiscover", and the pieces that come to rest on them, waiting below the screen.</summary>
    static void BuildResults(Node safe)
    {
        var area = Ui.Fill(safe, "ResultPositions");
        // Distances from the top of the safe area, which this area fills, so they line up with the
        // other markers. Result panels 200 high cover 1105 to 1305 and 1320 to 1520; the first
        // begins 20 below a set timer card resting at 955.
        float[] rows = [1205, 1420, 1640];
        string[] markers = ["Result0", "Result1", "ResultDiscover"];
        for (var i = 0; i < 3; i++)
        {
            LayoutKit.AtTop(area, markers[i], 0, rows[i], CardWidth, 10);
        }
        BuildResult(area, "SleepResult", "SessionName", "ImageLogo", "onboarding/result story", Design.Palette.Lavender);
        BuildResult(area, "MeditateResult", "ProgramName", "Logo", "onboarding/result program", Design.Palette.Teal);
        // One canvas height below its resting row, so that it can rise straight up to
        // "ResultDiscover".
        var discover = LayoutKit.AtTop(area, "DiscoverAppButton", 0, rows[2] + Stage.DefaultCanvas.Y, 620, Design.Size.ButtonHeight);
        Ui.Button(discover, MenuText.T("onboarding/discover"), ButtonStyle.Secondary);
    }

    /// <summary>
    /// The title and logo names differ between the two results, so code that fills them must use
    /// the matching pair. The title is left empty here.
    /// </summary>
    static void BuildResult(Node area, string name, string title, string logo, string caption, Rgba accent)
    {
        // 1205 is the first entry of rows in BuildResults, and the two must change together. Both
        // panels wait at this same spot below the screen.
        var panel = LayoutKit.AtTop(area, name, 0, 1205 + Stage.DefaultCanvas.Y, CardWidth, ResultHeight);
        var bg = Ui.Panel(panel, Design.Palette.Card, Design.Radius.Card);
        panel.AddComponent<Button>().Target = bg;
        var frame = Ui.Box(panel, "LogoBackground", -CardWidth / 2 + 110, 0, 160, 160);
        LayoutKit.Circle(frame, accent.WithAlpha(0.25f)).RaycastTarget = false;
        // Fully transparent white, so that no blank shape shows over the tinted circle while there
        // is no picture; the colour needs its alpha raised for a logo to appear.
        var img = Ui.Panel(Ui.Box(frame, logo, 0, 0, 140, 140), Rgba.White.WithAlpha(0), Design.Radius.Pill);
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        LayoutKit.Label(panel, "Caption", MenuText.T(caption), 110, 40, CardWidth - 300, 50, Design.Type.Small, accent, TextAlign.Left, bold: true);
        var t = LayoutKit.Label(panel, title, "", 110, -25, CardWidth - 300, 70, Design.Type.Body, Design.Palette.Text, TextAlign.Left, bold: true);
        // The box is 70 high, room for a single line, so a long title must not wrap.
        t.Wrap = false;
    }
}
