using System.Numerics;
using Halvo.Engine;
using Halvo.menu;
using Halvo.sessions;

namespace Halvo.sleep;

public sealed partial class freemeditation
{
    public const float DialSize = 470, RowHeight = 132, RowWidth = 952;

    /// <summary>
    /// The "TimerPanel": the "Header" with the "Dial" (its duration "Field" and "Unit"), the "Less" and "More"
    /// steps and the "Range" line; the "List" of options "BellEnd", "BellMinute" and "Breathing" (each a row that
    /// switches as a whole); and the "StartButton".
    /// </summary>
    public static Node Build(Node parent)
    {
        var panel = Ui.Fill(parent, "TimerPanel");

        var header = LayoutKit.TopBand(panel, "Header", 0, 640);
        var dial = LayoutKit.AtTop(header, "Dial", 0, 300, DialSize, DialSize);
        LayoutKit.Circle(dial, Design.Palette.Surface);
        LayoutKit.Circle(Ui.Fill(dial, "Ring"), Design.Palette.Teal.WithAlpha(0.55f), border: 10).RaycastTarget = false;
        var dialButton = dial.AddComponent<Button>();
        dialButton.Target = dial.Require<Image>();
        // The field inside is the keyboard's stop for the duration: one stop, not two.
        dialButton.Focusable = false;
        var fieldNode = Ui.Box(dial, "Field", 0, 40, 300, 180);
        var field = Ui.InputField(fieldNode, "", ContentType.IntegerNumber);
        fieldNode.Require<Image>().Color = Rgba.Transparent;
        field.FrameColor = Rgba.Transparent;
        field.Frame!.Color = Rgba.Transparent;
        field.CharacterLimit = 2;
        field.TextComponent!.Size = Design.Type.Display * 1.7f;
        field.TextComponent.Face = Fonts.Bold;
        field.TextComponent.Align = TextAlign.Center;
        // A tap on the number goes to the dial, which empties the field before it takes the typing.
        foreach (var graphic in fieldNode.Components.OfType<Graphic>().Append(field.TextComponent).Append(field.Placeholder!))
        {
            graphic.RaycastTarget = false;
        }
        LayoutKit.Label(dial, "Unit", MenuText.T("free/minutes"), 0, -95, 360, 60, Design.Type.Caption, Design.Palette.TextSoft).RaycastTarget = false;
        StepButton(header, "Less", -390, plus: false);
        StepButton(header, "More", 390, plus: true);
        LayoutKit.Label(header, "Range", MenuText.T("free/range"), 0, -280, 900, 60, Design.Type.Small, Design.Palette.TextFaint);

        var list = LayoutKit.TopBand(panel, "List", 660, 3 * RowHeight + 2 * Design.Space.S);
        OptionRow(list, "BellEnd", 0, "free/bell end", Icons.Bell);
        OptionRow(list, "BellMinute", 1, "free/bell minute", Icons.Bell);
        OptionRow(list, "Breathing", 2, "free/breathing", null);

        var start = LayoutKit.AtBottom(panel, "StartButton", 0, 150, 640, Design.Size.ButtonHeight);
        Ui.Button(start, MenuText.T("free/start")).IsDefault = true;

        panel.AddComponent<freemeditation>();
        return panel;
    }

    static void StepButton(Node header, string name, float x, bool plus)
    {
        var node = LayoutKit.AtTop(header, name, x, 300, 120, 120);
        LayoutKit.RoundButton(node, Design.Palette.Card);
        Ui.Panel(Ui.Box(node, "Bar", 0, 0, 46, 8), Design.Palette.TextSoft, Design.Radius.Pill).RaycastTarget = false;
        if (plus)
        {
            Ui.Panel(Ui.Box(node, "Stem", 0, 0, 8, 46), Design.Palette.TextSoft, Design.Radius.Pill).RaycastTarget = false;
        }
    }

    /// <summary>A card row with an icon, its label and a switch; a tap anywhere on it switches.</summary>
    static void OptionRow(Node list, string name, int index, string term, Sprite? icon)
    {
        var row = LayoutKit.AtTop(list, name, 0, RowHeight / 2 + index * (RowHeight + Design.Space.S), RowWidth, RowHeight);
        var card = Ui.Panel(Ui.Fill(row, "Card"), Design.Palette.Card, Design.Radius.Card);
        card.RaycastTarget = false;
        var iconNode = Ui.Box(row, "Icon", -RowWidth / 2 + 80, 0, 64, 64);
        if (icon is not null)
        {
            SessionPlayer.IconIn(iconNode, "Glyph", icon, 64, Design.Palette.Sand);
        }
        else
        {
            LayoutKit.Circle(iconNode, Design.Palette.Sand, border: 6).RaycastTarget = false;
            LayoutKit.Circle(Ui.Box(iconNode, "Core", 0, 0, 28, 28), Design.Palette.Sand.WithAlpha(0.6f)).RaycastTarget = false;
        }
        LayoutKit.Label(row, "Label", MenuText.T(term), 20, 0, 620, 70, Design.Type.Body, Design.Palette.Text, TextAlign.Left).RaycastTarget = false;
        Ui.Switch(row);
        row.Get("Track").AnchoredPosition = new Vector2(RowWidth / 2 - 60 - Ui.SwitchWidth / 2, 0);
    }
}
