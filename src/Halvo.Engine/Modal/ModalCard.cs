using System.Collections;
using System.Numerics;

namespace Halvo.Engine;

/// <summary>
/// Builds the calm card every modal layer uses: a full-screen scrim that takes every tap, and a rounded card
/// centred on it whose sections are stacked from the top and sized to their content. Each section is a child of
/// "Card" with a stable name, so scripts and tests can reach it ("Dialog/Card/Title").
/// </summary>
sealed class ModalCard
{
    public static readonly float CardWidth = Stage.DefaultCanvas.X - 2 * Design.Space.XL;
    public const float Padding = Design.Space.L;

    readonly List<(Node Node, float Height, float GapAfter)> _sections = new();

    public ModalCard(string rootName)
    {
        Root = new Node(rootName);
        Ui.Scrim(Root);
        Root.AddComponent<CanvasGroup>();
        Root.AddComponent<ModalFade>();
        Card = Root.Add("Card");
        Ui.Panel(Card, Design.Palette.Card, Design.Radius.Card);
    }

    public Node Root { get; }
    public Node Card { get; }
    public static float InnerWidth => CardWidth - 2 * Padding;

    /// <summary>A section of a given height, placed below the previous one.</summary>
    public Node Section(string name, float height, float gapAfter = Design.Space.S)
    {
        var n = Card.Add(name);
        _sections.Add((n, height, gapAfter));
        return n;
    }

    /// <summary>
    /// A wrapped, centred label as a section of the height its text needs, and room for at least
    /// <paramref name="minLines"/> lines (a label filled in later).
    /// </summary>
    public Text Label(string name, string text, float size, Rgba color, bool bold = false, float gapAfter = Design.Space.S,
        int minLines = 1)
    {
        var node = Card.Add(name);
        var label = Ui.Label(node, text, size, color, TextAlign.Center, bold);
        label.VAlign = TextVAlign.Top;
        var room = size + (minLines - 1) * size * label.LineSpacing;
        _sections.Add((node, MathF.Max(room, label.PreferredHeightFor(InnerWidth)), gapAfter));
        return label;
    }

    /// <summary>
    /// A row of buttons named as given. Side by side when every caption fits in its share of the row, stacked
    /// (first on top) otherwise.
    /// </summary>
    public Node Buttons(params (string Name, string Caption, ButtonStyle Style, Action Action)[] buttons)
    {
        var row = Card.Add("Buttons");
        var gap = Design.Space.S;
        var share = (InnerWidth - gap * (buttons.Length - 1)) / buttons.Length;
        var sideBySide = buttons.All(b => CaptionWidth(b.Caption) + 2 * Design.Space.M <= share);
        var h = Design.Size.ButtonHeight;
        for (var i = 0; i < buttons.Length; i++)
        {
            var (name, caption, style, action) = buttons[i];
            var node = row.Add(name);
            if (sideBySide)
            {
                node.AnchorMin = new Vector2(0, 0.5f); node.AnchorMax = new Vector2(0, 0.5f); node.Pivot = new Vector2(0, 0.5f);
                node.AnchoredPosition = new Vector2(i * (share + gap), 0);
                node.SizeDelta = new Vector2(share, h);
            }
            else
            {
                node.AnchorMin = new Vector2(0, 1); node.AnchorMax = new Vector2(1, 1); node.Pivot = new Vector2(0.5f, 1);
                node.AnchoredPosition = new Vector2(0, -i * (h + gap));
                node.SizeDelta = new Vector2(0, h);
            }
            var button = Ui.Button(node, caption, style);
            button.OnClick.AddListener(action);
        }
        var height = sideBySide ? h : buttons.Length * h + (buttons.Length - 1) * gap;
        _sections.Add((row, height, 0));
        return row;
    }

    static float CaptionWidth(string caption)
    {
        var probe = new Text { Value = caption, Size = Design.Type.Body, Face = Fonts.Bold };
        return probe.PreferredWidth;
    }

    /// <summary>Places the sections top to bottom, sizes the card around them and shows the layer above the scene.</summary>
    public Node Show(Stage stage)
    {
        var y = Padding;
        foreach (var (node, height, gapAfter) in _sections)
        {
            node.AnchorMin = new Vector2(0, 1); node.AnchorMax = new Vector2(1, 1); node.Pivot = new Vector2(0.5f, 1);
            node.AnchoredPosition = new Vector2(0, -y);
            node.SizeDelta = new Vector2(-2 * Padding, height);
            y += height + gapAfter;
        }
        y += Padding - (_sections.Count > 0 ? _sections[^1].GapAfter : 0);
        var maxHeight = stage.CanvasSize.Y - 2 * Design.Space.L;
        Card.SizeDelta = new Vector2(CardWidth, MathF.Min(y, maxHeight));
        Open(stage, Root);
        return Root;
    }

    /// <summary>
    /// Enter presses <paramref name="enter"/> and Escape <paramref name="escape"/> while the layer is shown, as a desktop
    /// dialog does.
    /// </summary>
    public void Keys(Action enter, Action escape)
    {
        var keys = Root.AddComponent<ModalKeys>();
        keys.Enter = enter;
        keys.Escape = escape;
    }

    /// <summary>Adds a layer above everything; keys stop going to a field of the screen below.</summary>
    public static void Open(Stage stage, Node root)
    {
        stage.AddModal(root);
        if (stage.FocusedNode is { } focused && focused.Root != root) stage.SetFocus(null);
    }
}

/// <summary>
/// The keyboard of a modal layer or panel: Enter (when the focus is on none of its buttons) and Escape press its
/// buttons while its layer is the topmost, or while it has the focus.
/// </summary>
public sealed class ModalKeys : Component, IScreenKeyHandler, IKeyboardHandler
{
    public Action? Enter, Escape;

    public bool OnScreenKey(Key key, bool ctrl, bool shift)
    {
        if (key == Key.Enter) Enter?.Invoke();
        else if (key == Key.Escape) Escape?.Invoke();
        else return false;
        return true;
    }

    // Focused (a panel that takes the keyboard when it opens): the same two keys, the others go on (Tab).
    public bool OnKeyDown(Key key, bool ctrl, bool shift) => OnScreenKey(key, ctrl, shift);
    public void OnKey(Key key, bool ctrl, bool shift) => OnScreenKey(key, ctrl, shift);
    public void OnText(string text) { }
    public void OnFocusChanged(bool focused) { }
}

/// <summary>Fades a modal layer in when it appears, so it does not snap onto the screen.</summary>
sealed class ModalFade : Component
{
    protected internal override void Start() => StartRoutine(FadeIn());

    IEnumerator FadeIn()
    {
        var group = Node.Require<CanvasGroup>();
        var start = Stage.Time;
        group.Alpha = 0;
        while (Stage.Time - start < Design.Motion.Normal)
        {
            var t = (float)((Stage.Time - start) / Design.Motion.Normal);
            group.Alpha = 1 - (1 - t) * (1 - t);
            yield return Wait.Frame;
        }
        group.Alpha = 1;
    }
}
