using Halvo.Engine;
using Halvo.Engine.Localization;

namespace Halvo.profile;

/// <summary>
/// "Export my history": the user picks a folder (the documents folder first) and gets the spreadsheet of their plays
/// and the calendar of their practice days there. A folder that cannot be written is said so and nothing is left in
/// it; after an export the panel says where the files went.
/// </summary>
public sealed partial class ExportPanel : Component
{
    InputField _folder = null!;
    Text _message = null!;
    Node _export = null!;
    Text _close = null!;

    /// <summary>Opens the panel over <paramref name="parent"/>.</summary>
    public static ExportPanel Open(Node parent) => Build(parent).Require<ExportPanel>();

    protected override void Awake()
    {
        var card = Node.Get("Card");
        _folder = card.Get("Folder").Require<InputField>();
        _message = card.Get("Message").Require<Text>();
        _export = card.Get("ExportButton");
        _close = card.Get("CloseButton/Text").Require<Text>();
        _folder.Text = HistoryExport.DefaultFolder();
        // Enter exports (also from the folder field), Escape presses the close button.
        var export = _export.Require<Button>();
        export.IsDefault = true;
        export.OnClick.AddListener(Export);
        card.Get("CloseButton").Require<Button>().OnClick.AddListener(Close);
    }

    /// <summary>Writes both files into the chosen folder and says how it went.</summary>
    public void Export()
    {
        if (!_export.ActiveSelf)
        {
            return;
        }
        var outcome = HistoryExport.Write(_folder.Text);
        _message.Value = outcome.Message;
        _message.Color = outcome.Ok ? Design.Palette.Success : Design.Palette.Error;
        if (outcome.Ok)
        {
            Log.Info("History exported: " + string.Join(", ", outcome.Files));
            _export.SetActive(false);
            _close.Value = Localizer.Instance.Text("export/Close");
        }
    }

    public void Close() => Node.Destroy();
}

/// <summary>The data area's row: opens the export panel above everything on the screen.</summary>
public sealed class ExportRow : Component
{
    protected override void Start() => Node.Require<Button>().OnClick.AddListener(Open);

    public void Open()
    {
        ExportPanel.Open(Node.Root);
    }
}
