using System.Collections;
using System.Numerics;
using Halvo.Engine;
using Halvo.menu;
using Halvo.sessions;

namespace Halvo.sounds;

public sealed partial class mixmanager
{
    /// <summary>The ready-made mixes, by their folder name on the CDN; their names are the terms "mix/" + folder.</summary>
    public static readonly string[] Mixes = ["rainyforest", "seaside", "summernight", "fireside", "temple"];

    public const float ButtonSmall = 110, ButtonBig = 150, RowWidth = 188, PictureSize = 124;

    /// <summary>Where a mix's picture is kept once fetched.</summary>
    public const string PicturePrefix = "/mixpic_";

    /// <summary>
    /// The mix control inside a player's "Mix" box: "MixButton" (an icon, or the playing mix's "Picture"),
    /// "Caption", the volume "Slider", and the list "Scroll View"/"Viewport"/"Content" with one row per mix named by
    /// its folder, each with "Picture", the "Activ" gauge, "Download" (its gauge "Image") and "Name".
    /// </summary>
    public static mixmanager Build(Node box, Func<float>? timeLeft)
    {
        var button = Ui.Box(box, "MixButton", -400, 0, ButtonSmall, ButtonSmall);
        LayoutKit.RoundButton(button, Design.Palette.Card);
        var iconImage = SessionPlayer.IconIn(button, "Icon", Icons.Sound, 56, Design.Palette.TextSoft).Require<Image>();
        var picture = Ui.Fill(button, "Picture", 6, 6, 6, 6);
        var pictureImage = Ui.Panel(picture, Rgba.White, Design.Radius.Pill);
        pictureImage.RaycastTarget = false;
        picture.SetActive(false);

        var caption = Ui.Box(box, "Caption", 80, 0, 700, 70);
        // A second hit area of the mix button: Tab stops on the button only.
        LayoutKit.HitArea(caption).Focusable = false;
        var text = Ui.AddLabel(caption, "Text", MenuText.T("mix/add"), Design.Type.Caption, Design.Palette.TextSoft, TextAlign.Left, bold: true);
        text.Wrap = false;
        text.RaycastTarget = false;

        var slider = Ui.Slider(Ui.Box(box, "Slider", 90, -36, 680, 72), 0.5f);
        slider.Node.SetActive(false);

        var list = BuildList(box);

        var c = box.AddComponent<mixmanager>();
        c.TimeLeft = timeLeft;
        c.MixButtonNode = button;
        c.tmpCaption = text;
        c.sliderVolume = slider;
        c.rectListMix = list;
        c.parent = list.Get("Viewport/Content");
        c.sprNoSound = iconImage.Sprite;
        c.colStart = button.Require<Image>().Color;
        button.Require<Button>().OnClick.AddListener(c.MixButton);
        caption.Require<Button>().OnClick.AddListener(c.MixButton);
        slider.OnValueChanged.AddListener(_ => c.VolumeChanged());
        foreach (var row in c.parent.Children)
        {
            var mix = row.Name;
            row.Require<Button>().OnClick.AddListener(() => c.ClickMix(mix));
        }
        return c;
    }

    /// <summary>The list, closed: it grows from the button's corner up and to the right when opened.</summary>
    static Node BuildList(Node box)
    {
        var list = box.Add("Scroll View");
        list.Pivot = Vector2.Zero;
        list.AnchoredPosition = new Vector2(-ListWidth / 2, ButtonSmall / 2 + Design.Space.S);
        list.SizeDelta = Vector2.Zero;
        list.AddComponent<RectClip>();
        Ui.Panel(list, Design.Palette.CardRaised, Design.Radius.Card);
        var scroll = Ui.ScrollView(list, vertical: false, spacing: 0);
        var content = scroll.Content!;
        var group = content.Require<HorizontalLayoutGroup>();
        group.Padding = new Padding(Design.Space.S, Design.Space.S, 0, 0);
        foreach (var mix in Mixes)
        {
            var row = content.Add(mix);
            row.SizeDelta = new Vector2(RowWidth, ListHeight);
            row.AddComponent<LayoutElement>().PreferredWidth = RowWidth;
            LayoutKit.HitArea(row);
            var frame = Ui.Box(row, "Frame", 0, 28, PictureSize, PictureSize);
            LayoutKit.Circle(frame, Design.Palette.Card).RaycastTarget = false;
            SessionPlayer.IconIn(frame, "Icon", Icons.Sound, 52, Design.Palette.TextFaint);
            var picture = Ui.Box(row, "Picture", 0, 28, PictureSize, PictureSize);
            Ui.Panel(picture, Rgba.White.WithAlpha(0), Design.Radius.Pill).RaycastTarget = false;
            GaugeRing(Ui.Box(row, "Activ", 0, 28, PictureSize + 22, PictureSize + 22), Design.Palette.Teal);
            var download = Ui.Box(row, "Download", 0, 28, PictureSize, PictureSize);
            LayoutKit.Circle(download, Design.Palette.Scrim).RaycastTarget = false;
            GaugeRing(Ui.Box(download, "Image", 0, 0, PictureSize - 30, PictureSize - 30), Design.Palette.Sand);
            download.SetActive(false);
            var name = Ui.Label(Ui.Box(row, "Name", 0, -72, RowWidth - 8, 44), MenuText.T("mix/" + mix), Design.Type.Small, Design.Palette.TextSoft, TextAlign.Center, bold: true);
            name.Wrap = false;
            name.RaycastTarget = false;
        }
        list.SetActive(false);
        return list;
    }

    static void GaugeRing(Node node, Rgba color)
    {
        var ring = node.AddComponent<Ring>();
        ring.Thickness = 8;
        ring.Color = color;
        ring.Amount = 0;
        ring.RaycastTarget = false;
    }

    /// <summary>
    /// Shows the pictures not shown yet (the list is hidden while closed, which stops their loading). Each loads on
    /// its own image, so stopping the selector's work never stops it.
    /// </summary>
    void LoadPictures()
    {
        foreach (var row in parent.Children)
        {
            if (row.Get("Picture").Require<Image>() is { Sprite: null } img)
            {
                img.StartRoutine(LoadPicture(row.Name, img));
            }
        }
    }

    /// <summary>A mix's picture: the kept file, else fetched from the mix's CDN folder and kept; the placeholder otherwise.</summary>
    public static IEnumerator LoadPicture(string mix, Image img)
    {
        var path = data.LocalMediaPath(PicturePrefix, mix, ".png");
        yield return data.FetchInto(path, path is null ? null : data.CdnUrl(CdnFolders.Mix + mix + "/", "picture", ".png"), img);
        if (img.Sprite is not null)
        {
            yield return data.FadeIn(img);
        }
    }

    // ---- the button's two looks ----

    void ShowPlaying(string mix, Node? row)
    {
        MixButtonNode.SizeDelta = new Vector2(ButtonBig, ButtonBig);
        var picture = MixButtonNode.Get("Picture");
        var sprite = row?.Find("Picture")?.GetComponent<Image>()?.Sprite;
        picture.Require<Image>().Sprite = sprite;
        picture.SetActive(sprite is not null);
        MixButtonNode.Require<Image>().Color = Rgba.White;
        MixButtonNode.Get("Icon").SetActive(sprite is null);
        tmpCaption.Value = MenuText.T("mix/" + mix);
        tmpCaption.Color = Design.Palette.Text;
        tmpCaption.Node.Parent!.AnchoredPosition = new Vector2(tmpCaption.Node.Parent.AnchoredPosition.X, 34);
        sliderVolume.Node.SetActive(true);
    }

    void ShowIdle()
    {
        MixButtonNode.SizeDelta = new Vector2(ButtonSmall, ButtonSmall);
        MixButtonNode.Get("Picture").SetActive(false);
        MixButtonNode.Get("Icon").SetActive(true);
        MixButtonNode.Get("Icon").Require<Image>().Sprite = sprNoSound;
        MixButtonNode.Require<Image>().Color = colStart;
        tmpCaption.Value = MenuText.T("mix/add");
        tmpCaption.Color = Design.Palette.TextSoft;
        tmpCaption.Node.Parent!.AnchoredPosition = new Vector2(tmpCaption.Node.Parent.AnchoredPosition.X, 0);
        sliderVolume.Node.SetActive(false);
    }
}
