/*
 * Builds the node tree of a reminder card, with everything visible placed under "Contour", which
 * also carries the card-wide button. BuildLayout makes only the look, and Build adds the
 * ReminderCard component that gives it behaviour. The two sides meet through node names alone:
 * ReminderCard finds the labels, pills and buttons by path and skips a missing one silently, so a
 * name changed here must change there too. The time labels stay empty until Show fills them.
 */
using System.Globalization;
using Halvo.Engine;
using Halvo.menu;

namespace Halvo.reminders;

public sealed partial class ReminderCard
{
    public const float Width = 952, Height = 220;

    /// <summary>The accent of a sleep reminder and of a meditation reminder.</summary>
    public static Rgba Accent(bool sleep) => sleep ? Design.Palette.Lavender : Design.Palette.Teal;

    /// <summary>A card of a reminder, named "ReminderSleep" or "ReminderDay".</summary>
    public static Node Build(Node parent, bool sleep)
    {
        var card = BuildLayout(parent, sleep ? "ReminderSleep" : "ReminderDay", sleep);
        // Added after the layout because Awake looks up "Contour" and "Contour/DeleteButton" to
        // attach its listeners.
        card.AddComponent<ReminderCard>();
        return card;
    }

    /// <summary>
    /// The card's look, shared with the older-form card: "Contour" (the tap area) holding "Kind", "tmpHours",
    /// "tmpMinutes", the day pills "DaysList/0" … "6" (Monday first) and "DeleteButton".
    /// </summary>
    public static Node BuildLayout(Node parent, string name, bool sleep)
    {
        var card = Ui.Box(parent, name, 0, 0, Width, Height);
        var element = card.AddComponent<LayoutElement>();
        element.PreferredHeight = Height;
        element.PreferredWidth = Width;
        var contour = Ui.Fill(card, "Contour");
        var bg = Ui.Panel(contour, Design.Palette.Card, Design.Radius.Card);
        contour.AddComponent<Button>().Target = bg;
        var accent = Accent(sleep);

        var dot = Ui.Box(contour, "Dot", -Width / 2 + 64, 52, 22, 22);
        // Not a raycast target, so the dot does not take taps meant for the contour's button.
        LayoutKit.Circle(dot, accent).RaycastTarget = false;
        // x is the label's centre: 95 + 250 (half of its 500 width) puts the left edge 95 from the
        // card's left side.
        LayoutKit.Label(contour, "Kind", MenuText.T(sleep ? "reminder/kind sleep" : "reminder/kind meditate"),
            -Width / 2 + 95 + 250, 52, 500, 50, Design.Type.Caption, accent, TextAlign.Left, bold: true);
        LayoutKit.Label(contour, "tmpHours", "", -Width / 2 + 100, -30, 100, 90, Design.Type.Title, Design.Palette.Text, TextAlign.Right, bold: true);
        LayoutKit.Label(contour, "Colon", ":", -Width / 2 + 165, -26, 30, 90, Design.Type.Title, Design.Palette.TextSoft, bold: true);
        LayoutKit.Label(contour, "tmpMinutes", "", -Width / 2 + 230, -30, 100, 90, Design.Type.Title, Design.Palette.Text, TextAlign.Left, bold: true);

        var days = Ui.Box(contour, "DaysList", 90, -30, 440, 56);
        var row = days.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 6;
        row.ChildAlignment = Alignment.MiddleLeft;
        row.ChildForceExpandHeight = false;
        for (var i = 0; i < 7; i++)
        {
            // Serves as node name and text key; 0 is Monday, matching bDays, and Show builds the
            // same invariant string to switch each pill on or off.
            var index = i.ToString(CultureInfo.InvariantCulture);
            var pill = Ui.Box(days, index, 0, 0, 58, 56);
            var size = pill.AddComponent<LayoutElement>();
            size.PreferredWidth = 58;
            size.PreferredHeight = 56;
            Ui.Panel(pill, accent.WithAlpha(0.18f), Design.Radius.Pill).RaycastTarget = false;
            Ui.AddLabel(pill, "Text", MenuText.T("reminder/day" + index), Design.Type.Small, accent, TextAlign.Center, bold: true);
        }

        // Centred 80 from the right edge and 96 wide, it ends 32 short of that edge.
        var delete = Ui.Box(contour, "DeleteButton", Width / 2 - 80, 0, 96, 96);
        LayoutKit.RoundButton(delete, Design.Palette.CardRaised);
        LayoutKit.CloseGlyph(delete, Design.Palette.TextSoft);
        return card;
    }
}
