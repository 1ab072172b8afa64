using System.Collections;

namespace Halvo.Engine;

/// <summary>
/// The share panel, a modal layer: a title, the shared text (a link), an optional picture, and the buttons
/// "Copy link" (puts the text on the clipboard), "Save picture" (shown with a picture and a saver) and "Done".
/// Copying and saving leave the panel open and say what happened in "SharePanel/Card/Status"; "Done" (or Enter, or
/// Escape) closes it and reports true, whatever was chosen. Children: "SharePanel/Card/Title", ".../Picture", ".../Link", ".../Status",
/// ".../Buttons/Copy", ".../Buttons/Save", ".../Buttons/Done".
/// </summary>
public static class SharePanel
{
    public const string RootName = "SharePanel";
    public const string CopyName = "Copy";
    public const string SaveName = "Save";
    public const string DoneName = "Done";
    public const float MaxPictureHeight = 520;

    /// <summary>The panel's own captions; <see cref="Saved"/> takes the saved file's path as {0}.</summary>
    public sealed record Labels
    {
        public string Copy { get; init; } = "Copy link";
        public string Save { get; init; } = "Save picture";
        public string Done { get; init; } = "Done";
        public string Copied { get; init; } = "Link copied";
        public string Saved { get; init; } = "Picture saved to {0}";
        public string NotSaved { get; init; } = "The picture could not be saved";
    }

    /// <param name="picture">PNG bytes, or null for none; a picture that does not decode is left out (logged).</param>
    /// <param name="savePicture">Writes the PNG somewhere and returns its path, or null when it could not.</param>
    public static Node Show(Stage stage, string title, string text, byte[]? picture, Action<bool>? onClosed,
        IClipboard clipboard, Func<byte[], Task<string?>>? savePicture = null, Labels? labels = null)
    {
        labels ??= new Labels();
        var card = new ModalCard(RootName);
        var view = card.Root.AddComponent<SharePanelView>();
        card.Label("Title", title, Design.Type.Heading, Design.Palette.Text, bold: true);

        var sprite = picture == null ? null : Sprite.FromBytes(picture, "shared picture");
        if (sprite != null)
        {
            view.Owned = sprite;
            var h = MathF.Min(ModalCard.InnerWidth / sprite.Aspect, MaxPictureHeight);
            var image = Ui.Panel(card.Section("Picture", h), Rgba.White, Design.Radius.Small);
            image.Sprite = sprite;
            image.PreserveAspect = true;
            image.RaycastTarget = false;
        }

        card.Label("Link", text, Design.Type.Caption, Design.Palette.Teal);
        // Room for two lines: a saved file's path may wrap.
        view.Status = card.Label("Status", "", Design.Type.Small, Design.Palette.TextFaint, gapAfter: Design.Space.M, minLines: 2);

        var root = card.Root;
        var buttons = new List<(string, string, ButtonStyle, Action)>
        {
            (CopyName, labels.Copy, ButtonStyle.Secondary, () => view.Copy(clipboard, text, labels)),
        };
        if (sprite != null && savePicture != null)
            buttons.Add((SaveName, labels.Save, ButtonStyle.Secondary, () => view.Save(savePicture, picture!, labels)));
        void Done()
        {
            if (root.IsDestroyed) return;
            root.Destroy();
            onClosed?.Invoke(true);
        }
        buttons.Add((DoneName, labels.Done, ButtonStyle.Primary, Done));
        card.Buttons([.. buttons]);
        card.Keys(Done, Done);
        return card.Show(stage);
    }
}

/// <summary>The share panel's state: the status line, a save in progress, and the picture it owns.</summary>
sealed class SharePanelView : Component
{
    public Sprite? Owned;
    public Text Status = null!;
    bool _saving;

    public void Copy(IClipboard clipboard, string text, SharePanel.Labels labels)
    {
        try
        {
            clipboard.Text = text;
            Status.Value = labels.Copied;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warn($"the link could not be copied: {e.Message}");
            Status.Value = "";
        }
    }

    public void Save(Func<byte[], Task<string?>> save, byte[] png, SharePanel.Labels labels)
    {
        if (_saving) return;
        _saving = true;
        StartRoutine(Saving(save, png, labels));
    }

    IEnumerator Saving(Func<byte[], Task<string?>> save, byte[] png, SharePanel.Labels labels)
    {
        var button = Node.Find("Card/Buttons/" + SharePanel.SaveName)?.GetComponent<Button>();
        if (button != null) button.Interactable = false;
        Task<string?> task;
        try { task = save(png); }
        catch (Exception e) when (e is not OutOfMemoryException) { task = Task.FromException<string?>(e); }
        yield return task;
        string? path = null;
        if (task.IsCompletedSuccessfully) path = task.Outcome();
        else Log.Warn($"the picture could not be saved: {task.Exception?.GetBaseException().Message ?? "cancelled"}");
        Status.Value = path != null ? string.Format(System.Globalization.CultureInfo.InvariantCulture, labels.Saved, path) : labels.NotSaved;
        if (button != null) button.Interactable = true;
        _saving = false;
    }

    protected internal override void OnDestroy()
    {
        Owned?.Dispose();
        Owned = null;
    }
}
