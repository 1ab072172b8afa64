namespace Halvo.Engine;

/// <summary>
/// A widget the keyboard can focus: Tab and the arrows move to it, and while it has the focus it sees keys before
/// the screen does (Enter and Space press a button, the arrows move a slider).
/// </summary>
public interface IFocusable
{
    /// <summary>Whether it is a stop of Tab and the arrows now (interactable, and wanted as a stop).</summary>
    bool CanFocus { get; }

    /// <summary>A key while focused; true when the widget used it.</summary>
    bool OnFocusedKey(Key key, bool ctrl, bool shift);
}

/// <summary>A focusable widget told how the keyboard came to it: forwards (Tab, Down, Right) or backwards.</summary>
public interface IFocusEntered
{
    void FocusEntered(bool backwards);
}

/// <summary>A focusable widget whose ring goes round a part of it (the chosen link of a text), in canvas units.</summary>
public interface IFocusArea
{
    RectF? FocusArea { get; }
}

/// <summary>
/// A component that takes keys itself while its screen is the topmost layer (the player's Space and arrows, a
/// panel that answers Escape on its own). It sees each key after the focused widget and before the keyboard
/// conventions (Tab, arrows, Enter on the default button, Escape on the back or close button); true stops the key.
/// </summary>
public interface IScreenKeyHandler
{
    bool OnScreenKey(Key key, bool ctrl, bool shift);
}

/// <summary>Names of keys as scripts write them: "Enter", "Shift+Tab", "Ctrl+1", "1".</summary>
public static class KeyNames
{
    /// <summary>Reads "[Ctrl+][Shift+]NAME"; digits may be written bare ("1" is <see cref="Key.Digit1"/>).</summary>
    public static bool TryParse(string text, out Key key, out bool ctrl, out bool shift)
    {
        key = Key.None; ctrl = false; shift = false;
        var parts = text.Split('+');
        for (var i = 0; i < parts.Length - 1; i++)
        {
            if (parts[i].Equals("Ctrl", StringComparison.OrdinalIgnoreCase)) ctrl = true;
            else if (parts[i].Equals("Shift", StringComparison.OrdinalIgnoreCase)) shift = true;
            else return false;
        }
        var name = parts[^1];
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) { key = Key.Digit0 + (name[0] - '0'); return true; }
        // By name only: Enum.TryParse also takes numbers and comma lists ("3", "Enter,Escape").
        var match = Enum.GetNames<Key>().FirstOrDefault(n => n.Equals(name, StringComparison.OrdinalIgnoreCase));
        if (match is null or nameof(Key.None)) return false;
        key = Enum.Parse<Key>(match);
        return true;
    }

    /// <summary>The digit 0..9 of a digit key, or -1.</summary>
    public static int Digit(Key key) => key is >= Key.Digit0 and <= Key.Digit9 ? key - Key.Digit0 : -1;
}
