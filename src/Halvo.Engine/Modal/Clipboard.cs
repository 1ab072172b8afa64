namespace Halvo.Engine;

/// <summary>Where copied text goes; injected so tests read what was copied.</summary>
public interface IClipboard
{
    string Text { get; set; }
}

/// <summary>The desktop's clipboard, through the window (valid while the window is open).</summary>
public sealed class WindowClipboard : IClipboard
{
    public string Text { get => WindowHost.Clipboard; set => WindowHost.Clipboard = value; }
}
