using Halvo.Engine;

namespace Halvo.menu;

/// <summary>
/// The bottom tab bar: one button per main tab, named after it; the active one is marked. While the bar is on the
/// topmost layer, 1 to 4 (or Ctrl+1 to Ctrl+4) open the tabs in their order.
/// </summary>
public sealed partial class bottommenubar : Component, IScreenKeyHandler
{
    /// <summary>Background of the active tab's circle, and of the others.</summary>
    public Rgba sprActive = Design.Palette.Surface.Lerp(Design.Palette.Teal, 0.22f);
    public Rgba sprOff = Design.Palette.Surface;
    public Rgba colIconActive = Design.Palette.Teal;

    public static readonly string[] TabNames = [menumanager.Meditate, menumanager.Affirmation, menumanager.Sleep, menumanager.Sounds];

    protected override void Awake()
    {
        foreach (var name in TabNames)
        {
            var tab = name;
            Node.Find(tab)?.GetComponent<Button>()?.OnClick.AddListener(() => menumanager.Find(Node.Stage)?.changetab(tab));
        }
    }

    public bool OnScreenKey(Key key, bool ctrl, bool shift)
    {
        var digit = KeyNames.Digit(key);
        if (digit < 1 || digit > TabNames.Length)
        {
            return false;
        }
        menumanager.Find(Node.Stage)?.changetab(TabNames[digit - 1]);
        return true;
    }

    public void Highlight(string str)
    {
        foreach (var button in Node.Children)
        {
            if (button.GetComponent<Button>() is null)
            {
                continue;
            }
            var on = button.Name == str;
            var circle = button.Find("Circle")?.GetComponent<Image>();
            if (circle is not null)
            {
                circle.Color = on ? sprActive : sprOff;
            }
            if (button.Find("Circle/Icon") is { } icon)
            {
                foreach (var g in icon.GetComponentsInChildren<Graphic>(includeInactive: true))
                {
                    // The crescent is cut out with the circle's own colour.
                    g.Color = g.Node.Name == "Cut" ? (on ? sprActive : sprOff) : on ? colIconActive : Rgba.White;
                }
            }
            if (button.Find("Text")?.GetComponent<Text>() is { } caption)
            {
                caption.Color = on ? Rgba.White : Rgba.White.WithAlpha(0.7f);
            }
        }
    }
}
