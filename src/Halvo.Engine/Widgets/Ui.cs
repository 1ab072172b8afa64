using System.Numerics;

namespace Halvo.Engine;

public enum ButtonStyle { Primary, Secondary, Ghost }

/// <summary>Builders for the common pieces of a layout, styled by <see cref="Design"/>.</summary>
public static partial class Ui
{
    /// <summary>A child node at a position from its parent's centre, of a given size.</summary>
    public static Node Box(Node parent, string name, float x, float y, float w, float h)
    {
        var n = parent.Add(name);
        n.AnchoredPosition = new Vector2(x, y);
        n.SizeDelta = new Vector2(w, h);
        return n;
    }

    /// <summary>A child stretched over its parent's rect, inset by margins.</summary>
    public static Node Fill(Node parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0) =>
        parent.Add(name).Stretch(left, bottom, right, top);

    public static Image Panel(Node node, Rgba color, float radius = 0)
    {
        var img = node.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        return img;
    }

    public static Text Label(Node node, string text, float size = Design.Type.Body, Rgba? color = null,
        TextAlign align = TextAlign.Left, bool bold = false)
    {
        var t = node.AddComponent<Text>();
        t.Value = text;
        t.Size = size;
        t.Color = color ?? Design.Palette.Text;
        t.Align = align;
        if (bold) t.Face = Fonts.Bold;
        return t;
    }

    /// <summary>A label filling a new child node.</summary>
    public static Text AddLabel(Node parent, string name, string text, float size = Design.Type.Body, Rgba? color = null,
        TextAlign align = TextAlign.Left, bool bold = false) =>
        Label(Fill(parent, name), text, size, color, align, bold);

    /// <summary>A pill button with its caption in a child named "Text".</summary>
    public static Button Button(Node node, string caption, ButtonStyle style = ButtonStyle.Primary)
    {
        var bg = node.AddComponent<Image>();
        bg.CornerRadius = Design.Radius.Pill;
        Rgba fg;
        switch (style)
        {
            case ButtonStyle.Primary: bg.Color = Design.Palette.Teal; fg = Design.Palette.OnAccent; break;
            case ButtonStyle.Secondary: bg.Color = Design.Palette.CardRaised; fg = Design.Palette.Text; break;
            default: bg.Color = Rgba.Transparent; fg = Design.Palette.Teal; break;
        }
        var b = node.AddComponent<Button>();
        b.Target = bg;
        AddLabel(node, "Text", caption, Design.Type.Body, fg, TextAlign.Center, bold: true);
        return b;
    }

    /// <summary>A button as a new child of the given size at a position from its parent's centre.</summary>
    public static Button AddButton(Node parent, string name, string caption, float x, float y, float w,
        ButtonStyle style = ButtonStyle.Primary) =>
        Button(Box(parent, name, x, y, w, Design.Size.ButtonHeight), caption, style);

    /// <summary>A full-screen dark veil that takes every tap (the base of dialogs and overlays).</summary>
    public static Image Scrim(Node node)
    {
        node.Stretch();
        return Panel(node, Design.Palette.Scrim);
    }
}
