using System.Numerics;

namespace Halvo.Engine;

/// <summary>Builders for the interactive widgets, styled by <see cref="Design"/>, with the child names screens look up.</summary>
public static partial class Ui
{
    public const float SwitchWidth = 136, SwitchHeight = 80;

    /// <summary>An invisible graphic that makes the node's whole rect take the pointer.</summary>
    public static Image HitArea(Node node)
    {
        var img = node.AddComponent<Image>();
        img.Color = Rgba.Transparent;
        return img;
    }

    /// <summary>An on/off switch: a pill "Track" with a round "Knob" that slides to the right when on.</summary>
    public static Toggle Switch(Node node, bool on = false)
    {
        HitArea(node);
        var trackNode = Box(node, "Track", 0, 0, SwitchWidth, SwitchHeight);
        var track = Panel(trackNode, Design.Palette.Line, Design.Radius.Pill);
        var d = SwitchHeight - 16;
        var knobNode = Box(trackNode, "Knob", 0, 0, d, d);
        Panel(knobNode, Design.Palette.Text, Design.Radius.Pill);
        var t = node.AddComponent<Toggle>();
        t.Track = track;
        t.Knob = knobNode;
        t.KnobOff = new Vector2(-(SwitchWidth - SwitchHeight) / 2, 0);
        t.KnobOn = new Vector2((SwitchWidth - SwitchHeight) / 2, 0);
        t.SetIsOnWithoutNotify(on);
        return t;
    }

    /// <summary>A pill chip with a caption ("Text"), one of a <see cref="ToggleGroup"/> (segmented choice).</summary>
    public static Toggle Chip(Node node, string caption, ToggleGroup? group = null, bool on = false)
    {
        var bg = Panel(node, Design.Palette.Card, Design.Radius.Pill);
        var label = AddLabel(node, "Text", caption, Design.Type.Caption, Design.Palette.TextSoft, TextAlign.Center, bold: true);
        var t = node.AddComponent<Toggle>();
        t.Track = bg;
        t.OnColor = Design.Palette.Teal;
        t.OffColor = Design.Palette.Card;
        t.Label = label;
        t.SetIsOnWithoutNotify(on);
        t.Group = group;
        return t;
    }

    /// <summary>
    /// A horizontal slider: "Background" track, "Fill Area"/"Fill" up to the handle, "Handle Slide Area"/"Handle".
    /// </summary>
    public static Slider Slider(Node node, float value = 0.5f, float min = 0, float max = 1, float handle = 72)
    {
        HitArea(node);
        const float trackH = 16;
        var bgNode = node.Add("Background");
        bgNode.AnchorMin = new Vector2(0, 0.5f); bgNode.AnchorMax = new Vector2(1, 0.5f);
        bgNode.SizeDelta = new Vector2(-handle + trackH, trackH);
        Panel(bgNode, Design.Palette.Line, Design.Radius.Pill);
        var fillArea = Fill(node, "Fill Area", handle / 2 - trackH / 2, 0, handle / 2 - trackH / 2, 0);
        var fill = Box(fillArea, "Fill", 0, 0, 0, trackH);
        Panel(fill, Design.Palette.Teal, Design.Radius.Pill);
        var handleArea = Fill(node, "Handle Slide Area");
        var h = Box(handleArea, "Handle", 0, 0, handle, handle);
        Panel(h, Design.Palette.Text, Design.Radius.Pill);
        var s = node.AddComponent<Slider>();
        s.Fill = fill;
        s.Handle = h;
        s.MinValue = min;
        s.MaxValue = max;
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>
    /// A text field of the design's field height: rounded background with an outline that lights up while focused,
    /// and a clipped "Text Area" holding "Placeholder", "Text" and "Caret".
    /// </summary>
    public static InputField InputField(Node node, string placeholder = "", ContentType type = ContentType.Standard)
    {
        Panel(node, Design.Palette.Card, Design.Radius.Small);
        var frame = Panel(node, Design.Palette.Line, Design.Radius.Small);
        frame.Border = 3;
        var area = Fill(node, "Text Area", Design.Space.M, 0, Design.Space.M, 0);
        area.AddComponent<RectClip>();
        var ph = AddLabel(area, "Placeholder", placeholder, Design.Type.Body, Design.Palette.TextFaint);
        ph.Wrap = false;
        var text = AddLabel(area, "Text", "", Design.Type.Body, Design.Palette.Text);
        text.Wrap = false;
        var caretNode = Box(area, "Caret", 0, 0, 4, Design.Type.Body);
        var caret = Panel(caretNode, Design.Palette.Teal, 2);
        caret.RaycastTarget = false;
        caret.Enabled = false;
        var f = node.AddComponent<InputField>();
        f.TextComponent = text;
        f.Placeholder = ph;
        f.Caret = caret;
        f.Frame = frame;
        f.ContentType = type;
        return f;
    }

    /// <summary>
    /// A scroll view: "Viewport" (clipped) holding "Content", which a layout group stacks and a fitter sizes to its
    /// children. Vertical views stack rows top to bottom; horizontal ones place items left to right.
    /// </summary>
    public static ScrollView ScrollView(Node node, bool vertical = true, float spacing = Design.Space.S) =>
        ScrollView(node, vertical, spacing, wrap: false);

    /// <summary>A vertical scroll view whose items wrap into rows, left to right (a grid of cards).</summary>
    public static ScrollView GridScrollView(Node node, float spacing, float rowSpacing)
    {
        var s = ScrollView(node, vertical: true, spacing, wrap: true);
        s.Content!.Require<FlowLayoutGroup>().RowSpacing = rowSpacing;
        return s;
    }

    static ScrollView ScrollView(Node node, bool vertical, float spacing, bool wrap)
    {
        var viewport = Fill(node, "Viewport");
        viewport.AddComponent<RectClip>();
        HitArea(viewport);
        var content = viewport.Add("Content");
        var fitter = content.AddComponent<ContentSizeFitter>();
        if (vertical)
        {
            content.AnchorMin = new Vector2(0, 1); content.AnchorMax = new Vector2(1, 1); content.Pivot = new Vector2(0.5f, 1);
            content.SizeDelta = new Vector2(0, 0);
            LayoutGroup g = wrap ? content.AddComponent<FlowLayoutGroup>() : content.AddComponent<VerticalLayoutGroup>();
            g.Spacing = spacing;
            fitter.VerticalFit = FitMode.PreferredSize;
        }
        else
        {
            content.AnchorMin = new Vector2(0, 0); content.AnchorMax = new Vector2(0, 1); content.Pivot = new Vector2(0, 0.5f);
            content.SizeDelta = new Vector2(0, 0);
            var g = content.AddComponent<HorizontalLayoutGroup>();
            g.Spacing = spacing;
            fitter.HorizontalFit = FitMode.PreferredSize;
        }
        var s = node.AddComponent<ScrollView>();
        s.Viewport = viewport;
        s.Content = content;
        s.Vertical = vertical;
        s.Horizontal = !vertical;
        return s;
    }

    /// <summary>A page carousel: clipped, its pages are the children of "Content".</summary>
    public static Carousel Carousel(Node node)
    {
        node.AddComponent<RectClip>();
        HitArea(node);
        var content = Fill(node, "Content");
        var c = node.AddComponent<Carousel>();
        c.Content = content;
        return c;
    }

    /// <summary>A picker: clipped, a soft "Center" band behind the centre line, and its items under "Content".</summary>
    public static Picker Picker(Node node, IEnumerable<string>? labels = null, string namePrefix = "Item_")
    {
        node.AddComponent<RectClip>();
        HitArea(node);
        var band = node.Add("Center");
        band.AnchorMin = new Vector2(0, 0.5f); band.AnchorMax = new Vector2(1, 0.5f);
        band.SizeDelta = new Vector2(0, 200);
        Panel(band, Design.Palette.CardRaised, Design.Radius.Card).RaycastTarget = false;
        var content = Fill(node, "Content");
        var p = node.AddComponent<Picker>();
        p.Content = content;
        if (labels != null) p.SetItems(labels, namePrefix);
        return p;
    }

    /// <summary>A busy spinner filling the node.</summary>
    public static Spinner Spinner(Node node) => node.AddComponent<Spinner>();
}
