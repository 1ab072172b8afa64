/*
 * Builds the node tree of the reminder editor and leaves its behaviour to the component attached
 * at the end. Build sets the sections at fixed offsets inside the safe area, and BuildPicker fills
 * the two time columns. The node names are a contract: Awake finds the pickers, days and buttons
 * by path, so a rename here must be repeated there.
 */
using System.Globalization;
using Halvo.Engine;
using Halvo.menu;

namespace Halvo.reminders;

public sealed partial class reminder_manager
{
    public const float PickerWidth = 300, PickerHeight = 720, DaySize = 120, DayPitch = 134;

    /// <summary>
    /// The editor over the whole screen: a title, the hour and minute pickers, seven day buttons Monday first
    /// ("Days/Day0" … "Day6", each with "Text" and the off marker "Marker"), the no-day warning, Cancel and Save.
    /// </summary>
    public static Node Build(Node parent)
    {
        var root = Ui.Fill(parent, "ReminderEditor");
        Ui.Panel(root, Design.Palette.Night);
        var safe = Ui.Fill(root, "SafeArea", Design.Space.Margin, Design.Space.L, Design.Space.Margin, Design.Space.L);

        LayoutKit.Label(LayoutKit.AtTop(safe, "Header", 0, 200, 940, 200), "Title", "", 0, 30, 940, 150,
            Design.Type.Title, Design.Palette.Text, TextAlign.Center, bold: true).Wrap = true;
        LayoutKit.Label(safe, "Subtitle", MenuText.T("reminder/subtitle"), 0, 540, 900, 110, Design.Type.Caption, Design.Palette.TextSoft)
            .Wrap = true;

        var time = Ui.Box(safe, "Time", 0, 110, 2 * PickerWidth + 140, PickerHeight);
        Ui.Panel(time, Design.Palette.Surface, Design.Radius.Card).RaycastTarget = false;
        // The pickers are centred at -210 and 210, so with a width of 300 they leave a gap of 120
        // for the colon.
        BuildPicker(time, "HoursPicker", -(PickerWidth / 2 + 60), 24, "Hour_");
        BuildPicker(time, "MinutesPicker", PickerWidth / 2 + 60, 60, "Minute_");
        LayoutKit.Label(time, "Colon", ":", 0, 8, 80, 120, Design.Type.Display, Design.Palette.TextSoft, bold: true);

        LayoutKit.Label(safe, "DaysTitle", MenuText.T("reminder/days"), 0, -360, 900, 60, Design.Type.Caption, Design.Palette.TextFaint, bold: true);
        var days = Ui.Box(safe, "Days", 0, -470, 7 * DayPitch, DaySize);
        for (var i = 0; i < 7; i++)
        {
            var index = i.ToString(CultureInfo.InvariantCulture);
            var day = Ui.Box(days, "Day" + index, (i - 3) * DayPitch, 0, DaySize, DaySize);
            var bg = LayoutKit.Circle(day, Design.Palette.Card);
            day.AddComponent<Button>().Target = bg;
            var marker = Ui.Fill(day, "Marker");
            LayoutKit.Circle(marker, Design.Palette.Line, border: 3).RaycastTarget = false;
            // hideShowDays reaches the circle through this label's parent, so the label must stay
            // a direct child of the day node.
            Ui.AddLabel(day, "Text", MenuText.T("reminder/day" + index), Design.Type.Caption, Design.Palette.TextSoft, TextAlign.Center, bold: true);
        }
        var warning = LayoutKit.Label(safe, "WarningDay", MenuText.T("reminder/no day"), 0, -590, 900, 60, Design.Type.Caption, Design.Palette.Error, bold: true);
        // Stays hidden until clickConfirm finds no day chosen; show and changeDay hide it again.
        warning.Node.SetActive(false);

        var buttons = LayoutKit.AtBottom(safe, "Buttons", 0, 90, 940, Design.Size.ButtonHeight);
        Ui.AddButton(buttons, "CloseButton", MenuText.T("short/cancel"), -240, 0, 440, ButtonStyle.Secondary);
        // Enter saves once the time is picked (the pickers take only the arrows).
        Ui.AddButton(buttons, "ConfirmButton", MenuText.T("reminder/confirm"), 240, 0, 440).IsDefault = true;

        // Attached last because Awake looks up the nodes above; a missing one leaves a null field
        // or an unwired button without an error.
        root.AddComponent<reminder_manager>();
        return root;
    }

    /// <summary>
    /// Item index and value coincide: with a count of 24, item 7 reads "07". SnapToId relies on
    /// this to select by number, and clickConfirm reads the label back as the stored text.
    /// </summary>
    static void BuildPicker(Node time, string name, float x, int count, string prefix)
    {
        var node = Ui.Box(time, name, x, 0, PickerWidth, PickerHeight);
        var picker = Ui.Picker(node);
        picker.SetItems(Enumerable.Range(0, count).Select(TwoDigits), prefix, Design.Type.Display);
    }
}
