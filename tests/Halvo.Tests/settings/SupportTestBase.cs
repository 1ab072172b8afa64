using Halvo.Engine;
using Halvo.Engine.Localization;
using Halvo.Tests.menu;

namespace Halvo.Tests.settings;

/// <summary>
/// The main scene over the test back end, with the addresses the application hands to the desktop recorded
/// (the desktop's opener answers <see cref="Opens"/>), the clipboard recorded, and the term tables of the
/// application, to which a test may add its own.
/// </summary>
public abstract class SupportTestBase : MenuTestBase
{
    protected readonly List<string> Opened = [];
    protected readonly List<string> Clipboard = [];
    protected bool Opens = true;
    readonly Localizer _terms = Localizer.Instance;

    protected SupportTestBase(BackEnd back) : base(back)
    {
        Links.Open = url => { Opened.Add(url); return Opens; };
        TesselManager.CopyToClipboard = Clipboard.Add;
        Terms("");
    }

    protected override void Dispose(bool disposing)
    {
        Links.Reset();
        special.DeviceModel = DefaultDeviceModel;
        special.OperatingSystem = DefaultOperatingSystem;
        Localizer.Instance = _terms;
        base.Dispose(disposing);
    }

    static readonly Func<string> DefaultDeviceModel = special.DeviceModel, DefaultOperatingSystem = special.OperatingSystem;

    /// <summary>
    /// The shipped terms (unless <paramref name="shipped"/> is false) in <paramref name="language"/>, with the lines of
    /// <paramref name="extra"/> ("key\ten\tfr") over them.
    /// </summary>
    protected static void Terms(string extra, string language = "en", bool shipped = true)
    {
        var terms = new Localizer(_ => { });
        if (shipped) terms.LoadFolder(Path.Combine(AppContext.BaseDirectory, "Assets", "terms"));
        if (extra.Length > 0) terms.LoadText("key\ten\tfr\n" + extra, "test terms");
        terms.CurrentLanguage = language;
        Localizer.Instance = terms;
    }

    /// <summary>The children of a list, by name, in order (hidden templates aside).</summary>
    protected static List<string> Names(Node list) => list.Children.Where(c => c.ActiveSelf && !c.IsDestroyed).Select(c => c.Name).ToList();

    /// <summary>The topmost copy panel on screen: its title and the text it offers to copy; null when none.</summary>
    protected (string Title, string Text)? CopyPanel()
    {
        var panel = Host.Stage.Modals.LastOrDefault(m => m.Name == SharePanel.RootName && !m.IsDestroyed && m.ActiveSelf);
        return panel is null ? null : (HeadlessHost.TextOf(panel.Get("Card/Title")), HeadlessHost.TextOf(panel.Get("Card/Link")));
    }
}
