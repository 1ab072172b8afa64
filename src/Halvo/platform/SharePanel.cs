/*
 * Builds the share layer and runs its buttons. Show lays out the card, gives the component its
 * text, picture and callback, connects the buttons, and only then adds the layer to the stage.
 * Copying and saving leave the panel open and report in the status line; Done destroys the node
 * and then calls back. Captions are read once through Localize.T, so an open panel does not follow
 * a language change.
 */
using System.Numerics;
using Halvo.Engine;

namespace Halvo.platform;

/// <summary>
/// The desktop's share sheet: the link can be copied, the picture saved into the Pictures folder; "Done" ends the
/// flow. Children: "Panel/Title", "Panel/Link", "Panel/CopyButton", "Panel/SaveButton", "Panel/DoneButton", "Panel/Status".
/// </summary>
public sealed class SharePanel : Component
{
    Action? _done;
    string _text = "";
    byte[]? _image;
    Text? _status;

    internal static SharePanel Show(Stage stage, string title, string text, byte[]? image, Action done)
    {
        var root = new Node("SharePanel");
        Ui.Scrim(root);
        const float w = 880;
        float inner = w - 2 * Design.Space.L;
        // Fixed, not summed from the rows: a new or taller row needs this raised by hand. Below, y
        // is the upper edge of the next row, and each row is centred half its height under it.
        float h = 900;
        var panel = Ui.Box(root, "Panel", 0, 0, w, h);
        Ui.Panel(panel, Design.Palette.Surface, Design.Radius.Card);
        float y = h / 2 - Design.Space.L;
        Ui.Label(Ui.Box(panel, "Title", 0, y - 40, inner, 80), title, Design.Type.Heading, Design.Palette.Text, TextAlign.Center, bold: true);
        y -= 80 + Design.Space.S;
        var link = Ui.Box(panel, "Link", 0, y - 70, inner, 140);
        Ui.Panel(link, Design.Palette.Card, Design.Radius.Small);
        Ui.AddLabel(Ui.Fill(link, "Inset", Design.Space.S, 0, Design.Space.S, 0), "Text", text, Design.Type.Caption, Design.Palette.TextSoft, TextAlign.Center);
        y -= 140 + Design.Space.M;
        var copy = Ui.AddButton(panel, "CopyButton", Localize.T("share/Copy link"), 0, y - Design.Size.ButtonHeight / 2, inner, ButtonStyle.Secondary);
        y -= Design.Size.ButtonHeight + Design.Space.S;
        var save = Ui.AddButton(panel, "SaveButton", Localize.T("share/Save picture"), 0, y - Design.Size.ButtonHeight / 2, inner, ButtonStyle.Secondary);
        // The pattern is false for null and for an empty array, so the button works only with
        // bytes to save.
        save.Interactable = image is { Length: > 0 };
        y -= Design.Size.ButtonHeight + Design.Space.S;
        var status = Ui.Box(panel, "Status", 0, y - 40, inner, 80);
        var statusText = Ui.Label(status, "", Design.Type.Small, Design.Palette.TextFaint, TextAlign.Center);
        y -= 80 + Design.Space.S;
        var doneButton = Ui.AddButton(panel, "DoneButton", Localize.T("share/Done"), 0, y - Design.Size.ButtonHeight / 2, inner);
        panel.SizeDelta = new Vector2(w, h);

        var c = root.AddComponent<SharePanel>();
        c._done = done;
        c._text = text;
        c._image = image;
        c._status = statusText;
        copy.OnClick.AddListener(c.CopyLink);
        save.OnClick.AddListener(c.SavePicture);
        doneButton.OnClick.AddListener(c.Done);
        stage.AddModal(root);
        return c;
    }

    public void CopyLink()
    {
        TesselManager.CopyToClipboard(_text);
        if (_status != null) _status.Value = Localize.T("share/Copied");
    }

    public void SavePicture()
    {
        // Without a picture or a saver the press ends here and the status keeps its text.
        if (_image == null || TesselManager.Pictures == null) return;
        StartRoutine(Save(TesselManager.Pictures.SaveAsync(_image)));
    }

    System.Collections.IEnumerator Save(Task<string?> saving)
    {
        yield return saving;
        // Checking for success first means GetResult neither waits nor throws. A failed or
        // cancelled task gives null and so reads "Not saved", as does a save that returns null.
        var path = saving.IsCompletedSuccessfully ? saving.GetAwaiter().GetResult() : null;
        if (_status != null) _status.Value = path == null ? Localize.T("share/Not saved") : Localize.T("share/Saved") + " " + Path.GetFileName(path);
    }

    public void Done()
    {
        // A second press finds the node destroyed and stops, so the callback runs at most once.
        // Destroying comes first, so the callback runs with this layer already closed.
        if (Node.IsDestroyed) return;
        Node.Destroy();
        _done?.Invoke();
    }
}
