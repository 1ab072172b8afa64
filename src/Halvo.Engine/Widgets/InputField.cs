using System.Globalization;
using System.Numerics;
using System.Text;

namespace Halvo.Engine;

public enum ContentType { Standard, IntegerNumber, DecimalNumber, Password }

/// <summary>
/// A one-line text field. A tap focuses it and puts the caret under the pointer; typing (or pasting, which arrives
/// as text) inserts at the caret; Backspace, Delete, Left, Right, Home and End edit and move; Enter or Escape ends
/// the edit, as does a tap elsewhere. <see cref="OnEndEdit"/> is raised once per edit. While focused the caret blinks
/// through a repeating timed call, so a focused field costs two frames a second, not sixty. Tab, Up and Down move the
/// keyboard's focus on; Enter and Escape end the edit and then act on the screen (its default button, its back button).
/// The field draws its value in <see cref="TextComponent"/> (dots in password mode), shows <see cref="Placeholder"/>
/// while empty, and scrolls the text sideways inside its clipped text area to keep the caret in view.
/// </summary>
public sealed class InputField : Component, IPointerClickHandler, IKeyboardHandler, ILayoutController, IFocusable
{
    public const float BlinkSeconds = 0.53f;
    const char Dot = '\u2022';

    string _text = "";
    int _caret;
    bool _focused, _caretShown;
    TimerHandle? _blink;
    float _scroll;

    public Signal<string> OnValueChanged { get; private set; } = new();

    /// <summary>Raised once when an edit ends (Enter, Escape, a tap elsewhere, the field hidden), with the text.</summary>
    public Signal<string> OnEndEdit { get; private set; } = new();

    public bool Interactable { get; set; } = true;
    public ContentType ContentType { get; set; }

    /// <summary>Most characters the field holds; 0 = no limit.</summary>
    public int CharacterLimit { get; set; }

    public Text? TextComponent { get; set; }
    public Text? Placeholder { get; set; }
    public Image? Caret { get; set; }

    /// <summary>The field's background, tinted with <see cref="FocusColor"/> while focused.</summary>
    public Image? Frame { get; set; }
    public Rgba FocusColor { get; set; } = Design.Palette.Teal;
    public Rgba FrameColor { get; set; } = Design.Palette.Line;

    public bool IsFocused => _focused;
    public int CaretPosition => _caret;
    public bool CaretVisible => _focused && _caretShown;

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    void SetText(string value, bool notify)
    {
        var clean = Filter(value ?? "", 0, "");
        if (clean == _text) return;
        _text = clean;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        if (!_focused) _caret = _text.Length;
        Refresh();
        if (notify) OnValueChanged.Invoke(_text);
    }

    protected internal override void Start() => Refresh();

    public void OnPointerClick(PointerEvent e)
    {
        if (!Interactable || !Stage.IsInteractable(Node)) return;
        if (!_focused) Stage.SetFocus(this);
        _caret = CaretFromPoint(e.Position);
        ShowCaret();
    }

    /// <summary>Focuses the field with the caret at the end (as a tap would, by code).</summary>
    public void ActivateInputField()
    {
        Stage.SetFocus(this);
        _caret = _text.Length;
        ShowCaret();
    }

    public void DeactivateInputField()
    {
        if (_focused) Stage.SetFocus(null);
    }

    public void OnFocusChanged(bool focused)
    {
        if (_focused == focused) return;
        _focused = focused;
        if (focused)
        {
            _blink = InvokeRepeating(Blink, BlinkSeconds, BlinkSeconds);
            _caretShown = true;
        }
        else
        {
            _blink?.Cancel();
            _blink = null;
            _caretShown = false;
        }
        if (Frame != null) Frame.Color = focused ? FocusColor : FrameColor;
        Refresh();
        if (!focused) OnEndEdit.Invoke(_text);
    }

    void Blink()
    {
        _caretShown = !_caretShown;
        if (Caret != null) Caret.Enabled = CaretVisible;
    }

    void ShowCaret()
    {
        // Typing keeps the caret on; the blink restarts from there.
        _caretShown = true;
        if (_blink != null) { _blink.Cancel(); _blink = InvokeRepeating(Blink, BlinkSeconds, BlinkSeconds); }
        Refresh();
    }

    public void OnKey(Key key, bool ctrl, bool shift)
    {
        if (!_focused) return;
        switch (key)
        {
            case Key.Backspace when _caret > 0:
                Replace(_caret - Before(_caret), Before(_caret), "");
                break;
            case Key.Delete when _caret < _text.Length:
                Replace(_caret, After(_caret), "");
                break;
            case Key.Left: _caret -= Before(_caret); break;
            case Key.Right: _caret += After(_caret); break;
            case Key.Home: _caret = 0; break;
            case Key.End: _caret = _text.Length; break;
            case Key.Enter or Key.Escape:
                Stage.SetFocus(null);
                return;
            default: return;
        }
        ShowCaret();
    }

    public bool OnKeyDown(Key key, bool ctrl, bool shift)
    {
        switch (key)
        {
            case Key.Tab or Key.Up or Key.Down or Key.PageUp or Key.PageDown:
                return false;
            case Key.Enter or Key.Escape:
                if (_focused) Stage.SetFocus(null);
                return false;
        }
        // Digits typed are text; with Ctrl they are the screen's shortcuts.
        if (ctrl && KeyNames.Digit(key) >= 0) return false;
        OnKey(key, ctrl, shift);
        return true;
    }

    bool IFocusable.CanFocus => CanFocusNow;

    internal bool CanFocusNow => Interactable && Enabled && Node is { IsLive: true };

    bool IFocusable.OnFocusedKey(Key key, bool ctrl, bool shift) => false;

    public void OnText(string text)
    {
        if (!_focused || !Interactable) return;
        var accepted = Filter(text, _caret, _text);
        if (accepted.Length == 0) return;
        Replace(_caret, 0, accepted);
        ShowCaret();
    }

    // The caret moves and deletes by whole characters: an emoji is two UTF-16 units.
    int Before(int at) => at >= 2 && char.IsSurrogatePair(_text[at - 2], _text[at - 1]) ? 2 : at > 0 ? 1 : 0;
    int After(int at) => at + 1 < _text.Length && char.IsSurrogatePair(_text[at], _text[at + 1]) ? 2 : at < _text.Length ? 1 : 0;

    void Replace(int at, int remove, string insert)
    {
        _text = _text.Remove(at, remove).Insert(at, insert);
        _caret = at + insert.Length;
        Refresh();
        OnValueChanged.Invoke(_text);
    }

    /// <summary>The part of <paramref name="input"/> that may go into <paramref name="current"/> at <paramref name="at"/>.</summary>
    string Filter(string input, int at, string current)
    {
        var sb = new StringBuilder();
        var room = CharacterLimit > 0 ? CharacterLimit - current.Length : int.MaxValue;
        for (var i = 0; i < input.Length; i++)
        {
            var ch = input[i];
            if (sb.Length >= room) break;
            if (char.IsControl(ch) || char.IsLowSurrogate(ch)) continue;
            if (char.IsHighSurrogate(ch))
            {
                // A character of two units goes in whole or not at all.
                if (i + 1 < input.Length && char.IsLowSurrogate(input[i + 1]) && sb.Length + 2 <= room && ContentType is ContentType.Standard or ContentType.Password)
                    sb.Append(ch).Append(input[++i]);
                continue;
            }
            var pos = at + sb.Length;
            var before = current[..at] + sb;
            var ok = ContentType switch
            {
                ContentType.IntegerNumber => char.IsAsciiDigit(ch) || ch == '-' && pos == 0 && !current.Contains('-'),
                ContentType.DecimalNumber => char.IsAsciiDigit(ch) || ch == '-' && pos == 0 && !current.Contains('-')
                    || (ch == '.' || ch == ',') && !(before + current[at..]).Contains('.') && !(before + current[at..]).Contains(','),
                _ => true,
            };
            if (ok) sb.Append(ch);
        }
        return sb.ToString();
    }

    /// <summary>The value as a number in numeric modes (a comma is read as the decimal point), or null.</summary>
    public double? Number =>
        double.TryParse(_text.Replace(',', '.'), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null;

    string Display => ContentType == ContentType.Password ? new string(Dot, _text.Length) : _text;

    int CaretFromPoint(Vector2 canvas)
    {
        if (TextComponent == null) return _text.Length;
        var t = TextComponent;
        var local = t.Node.ToLocal(canvas);
        var shown = Display;
        var x = local.X - t.Node.LocalRect.X - CentreOffset(t.Face.Measure(shown, t.Size), t.Node.Parent?.Size.X ?? 0);
        float acc = 0;
        var i = 0;
        foreach (var rune in shown.EnumerateRunes())
        {
            var w = t.Face.Advance(rune.Value) * t.Size;
            if (x < acc + w / 2) return i;
            acc += w;
            i += rune.Utf16SequenceLength;
        }
        return shown.Length;
    }

    void Refresh()
    {
        if (TextComponent != null)
        {
            TextComponent.Wrap = false;
            TextComponent.Value = Display;
        }
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0;
        if (Caret != null) Caret.Enabled = CaretVisible;
        Node?.Changed();
    }

    /// <summary>How far a centred text that fits starts from the area's left edge (0 for left-aligned text).</summary>
    float CentreOffset(float textWidth, float areaWidth) =>
        TextComponent?.Align == TextAlign.Center ? MathF.Max(0, (areaWidth - textWidth) / 2) : 0;

    /// <summary>Keeps the caret inside the text area: scrolls the text node sideways and places the caret.</summary>
    public bool DoLayout()
    {
        if (TextComponent == null) return false;
        var tn = TextComponent.Node;
        var area = tn.Parent;
        if (area == null) return false;
        var areaW = area.Size.X;
        var t = TextComponent;
        var shown = Display;
        var caretX = t.Face.Measure(shown.AsSpan(0, Math.Min(_caret, shown.Length)), t.Size);
        var full = t.Face.Measure(shown, t.Size);
        if (caretX - _scroll > areaW - 4) _scroll = caretX - areaW + 4;
        if (caretX - _scroll < 0) _scroll = caretX;
        _scroll = Math.Clamp(_scroll, 0, MathF.Max(0, full - areaW + 4));
        var moved = LayoutUtility.Place(tn, -_scroll, 0, MathF.Max(areaW, full + 4), area.Size.Y);
        if (Caret != null)
        {
            var h = t.Size * 1.15f;
            moved |= LayoutUtility.Place(Caret.Node, caretX - _scroll - 2 + CentreOffset(full, areaW), (area.Size.Y - h) / 2, 4, h);
        }
        return moved;
    }
}
