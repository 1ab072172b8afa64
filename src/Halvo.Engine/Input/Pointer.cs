using System.Numerics;

namespace Halvo.Engine;

/// <summary>What the host read from the mouse and keyboard for one frame, in canvas units (y up).</summary>
public sealed class InputFrame
{
    public Vector2 Pointer { get; set; }
    public bool PointerPressed { get; set; }
    public bool PointerReleased { get; set; }
    public bool PointerHeld { get; set; }
    public float Wheel { get; set; }
    public List<Key> Keys { get; } = new();
    public string Text { get; set; } = "";
    public bool Ctrl { get; set; }
    public bool Shift { get; set; }

    public bool IsEmpty => !PointerPressed && !PointerReleased && Wheel == 0 && Keys.Count == 0 && Text.Length == 0;
}

public enum Key
{
    None, Enter, Escape, Backspace, Delete, Tab, Left, Right, Up, Down, Home, End, Space, A, C, V, X,
    PageUp, PageDown, Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
}

public sealed class PointerEvent
{
    public Vector2 Position { get; init; }
    public Vector2 PressPosition { get; init; }

    /// <summary>Movement since the previous drag event, in canvas units.</summary>
    public Vector2 Delta { get; init; }

    /// <summary>Wheel steps (positive = away from the user).</summary>
    public float Wheel { get; init; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IEndDragHandler { void OnEndDrag(PointerEvent e); }
public interface IScrollHandler { void OnScroll(PointerEvent e); }

/// <summary>A component that takes keyboard input while it has the stage's focus (a text field).</summary>
public interface IKeyboardHandler
{
    void OnKey(Key key, bool ctrl, bool shift);
    void OnText(string text);
    void OnFocusChanged(bool focused);

    /// <summary>
    /// A key while focused; false hands it on to the screen's keys and the keyboard conventions (a text field
    /// hands on Tab, Enter and Escape). By default every key is taken.
    /// </summary>
    bool OnKeyDown(Key key, bool ctrl, bool shift)
    {
        OnKey(key, ctrl, shift);
        return true;
    }
}
