using System.Numerics;
using Halvo.Engine;
using Halvo.menu;

namespace Halvo.sessions;

/// <summary>How the player looks: sizes of the ring and colours of the sleep-story variant.</summary>
public static class PlayerLook
{
    public const float RingSize = 760;
    public const float RingThickness = 16;

    /// <summary>
    /// Most canvas units the ring's end moves at a time (about three pixels in the default window): a session of
    /// five minutes or more moves its ring with its clock, once a second; a shorter one in steps of this size.
    /// </summary>
    public const float RingStep = 8;

    /// <summary>Length of the ring in canvas units: the ring moves visibly every this many thousandths of the audio.</summary>
    public static float RingCircumference => MathF.PI * (RingSize - RingThickness);

    /// <summary>The halo around the ring and the veiled picture inside it.</summary>
    public const float HaloSize = RingSize + 220, PictureSize = RingSize - 4 * RingThickness, PictureAlpha = 0.22f;
    public static readonly Rgba Halo = Design.Palette.Card.WithAlpha(0.45f);

    public static readonly Rgba DarkBackground = Design.Palette.Night;
    public static readonly Rgba colorSleepPlay = Design.Palette.Lavender;
    public static readonly Rgba Background = Design.Palette.Surface;
}

public sealed partial class SessionPlayer
{
    public const string RootName = "SessionPlayer";

    /// <summary>
    /// The player's tree: "Background", "Header" (CloseButton, ProgramName), "Vertical" (SessionTitle, ActionButton
    /// with Previous15, FavoriteToggle/FavoriteOn and Skip15), "Player" (the play button with FillProgress, Play,
    /// Pause, TimeInfo and TimeInfoMax), "Mix" (the background mix), the messages "LoadError" and "NoOutput" (no audio
    /// device) and the "Quitting" panel.
    /// </summary>
    static SessionPlayer Build(Node parent)
    {
        var root = parent.Add(RootName).Stretch();
        // One opaque layer under everything, which also takes every tap that misses a control: each full-screen
        // layer is a full-window fill at every redraw.
        Ui.Panel(Ui.Fill(root, "Background"), PlayerLook.Background);

        var header = LayoutKit.TopBand(root, "Header", Design.Space.S, Design.Size.HeaderHeight);
        var close = Ui.Box(header, "CloseButton", 0, 0, 120, 120);
        close.Anchor = new Vector2(0, 0.5f);
        close.AnchoredPosition = new Vector2(Design.Space.Margin + 60, 0);
        Ui.Panel(close, Design.Palette.CardRaised, Design.Radius.Pill);
        close.AddComponent<Button>();
        IconIn(close, "Icon", Icons.Close, 52, Design.Palette.TextSoft);
        var programName = Ui.Label(Ui.Box(header, "ProgramName", 0, 0, 640, 80), "", Design.Type.Caption, Design.Palette.TextSoft, TextAlign.Center, bold: true);
        programName.Wrap = false;

        var vertical = Ui.Fill(root, "Vertical", 0, 0, 0, Design.Size.HeaderHeight);
        var title = Ui.Label(Ui.Box(vertical, "SessionTitle", 0, 640, 920, 200), "", Design.Type.Title, Design.Palette.Text, TextAlign.Center, bold: true);
        title.LineSpacing = 1.15f;
        var actions = Ui.Box(vertical, "ActionButton", 0, -560, 900, 200);
        JumpButton(actions, "Previous15", -300, back: true);
        JumpButton(actions, "Skip15", 300, back: false);
        var favorite = Ui.Box(actions, "FavoriteToggle", 0, 0, 150, 150);
        Ui.Panel(favorite, Design.Palette.Card, Design.Radius.Pill);
        favorite.AddComponent<Button>();
        IconIn(favorite, "FavoriteOff", Icons.HeartEmpty, 70, Design.Palette.TextSoft);
        IconIn(favorite, "FavoriteOn", Icons.HeartFull, 70, Design.Palette.Rose);

        // A quiet backdrop: a soft halo around the ring, and the session's picture veiled inside it.
        LayoutKit.Circle(Ui.Box(root, "Halo", 0, 0, PlayerLook.HaloSize, PlayerLook.HaloSize), PlayerLook.Halo).RaycastTarget = false;
        // The play button is the ring's track itself (an outline), so the ring costs two shapes, not three.
        var player = Ui.Box(root, "Player", 0, 0, PlayerLook.RingSize, PlayerLook.RingSize);
        var track = Ui.Panel(player, Design.Palette.Line, Design.Radius.Pill);
        track.Border = PlayerLook.RingThickness;
        player.AddComponent<Button>();
        var picture = Ui.Box(player, "Picture", 0, 0, PlayerLook.PictureSize, PlayerLook.PictureSize);
        picture.AddComponent<CanvasGroup>().Alpha = PlayerLook.PictureAlpha;
        var pictureImg = Ui.Panel(picture, Rgba.White.WithAlpha(0), Design.Radius.Pill);
        pictureImg.PreserveAspect = true;
        pictureImg.RaycastTarget = false;
        var fill = Ui.Fill(player, "FillProgress").AddComponent<Ring>();
        fill.Thickness = PlayerLook.RingThickness;
        fill.Color = Design.Palette.Teal;
        fill.Amount = 0;
        fill.RaycastTarget = false;
        var play = IconIn(player, "Play", Icons.Play, 190, Design.Palette.Text);
        play.AnchoredPosition = new Vector2(12, 70);
        var pause = Ui.Box(player, "Pause", 0, 70, 150, 170);
        foreach (var (name, x) in new[] { ("Left", -40f), ("Right", 40f) })
        {
            var bar = Ui.Panel(Ui.Box(pause, name, x, 0, 44, 170), Design.Palette.Text, 22);
            bar.RaycastTarget = false;
        }
        var time = Ui.Label(Ui.Box(player, "TimeInfo", 0, -150, 500, 80), "00 : 00", Design.Type.Heading, Design.Palette.Text, TextAlign.Center, bold: true);
        time.Wrap = false;
        var timeMax = Ui.Label(Ui.Box(player, "TimeInfoMax", 0, -225, 500, 60), "00 : 00", Design.Type.Caption, Design.Palette.TextSoft, TextAlign.Center);
        timeMax.Wrap = false;

        var mix = Ui.Box(root, "Mix", 0, -820, 900, 160);

        // Between the ring and the jump buttons.
        var error = Ui.Box(root, "LoadError", 0, -475, 900, 90);
        Ui.Label(error, T("player/cannot play"), Design.Type.Caption, Design.Palette.Error, TextAlign.Center);
        error.SetActive(false);

        var noOutput = Ui.Box(root, "NoOutput", 0, -475, 900, 100);
        Ui.Label(noOutput, T("player/no output"), Design.Type.Caption, Design.Palette.Error, TextAlign.Center).LineSpacing = 1.2f;
        noOutput.SetActive(false);

        var quitting = BuildQuitPanel(root);

        var c = root.AddComponent<SessionPlayer>();
        c.tracker = root.AddComponent<trackersession>();
        c.Header = header;
        c.Vertical = vertical;
        c.Player = player;
        c.tmpTime = time;
        c.tmpTimeMax = timeMax;
        c.imgFilled = fill;
        c.FavoriteOn = favorite.Get("FavoriteOn");
        c.QuitScreen = quitting;
        c.mix = sounds.mixmanager.Build(mix, c.getLengthLeft);

        close.Require<Button>().OnClick.AddListener(c.Back);
        actions.Get("Previous15").Require<Button>().OnClick.AddListener(c.Previous15);
        actions.Get("Skip15").Require<Button>().OnClick.AddListener(c.Skip15);
        favorite.Require<Button>().OnClick.AddListener(c.Favorite);
        player.Require<Button>().OnClick.AddListener(c.PlayPause);
        quitting.Get("Card/NoButton").Require<Button>().OnClick.AddListener(c.QuitNo);
        quitting.Get("Card/YesButton").Require<Button>().OnClick.AddListener(c.QuitYes);
        quitting.Get("Card/FaqButton").Require<Button>().OnClick.AddListener(c.QuitToFAQ);
        return c;
    }

    static Node BuildQuitPanel(Node root)
    {
        var quitting = root.Add("Quitting");
        Ui.Scrim(quitting);
        var card = Ui.Box(quitting, "Card", 0, 0, 900, 760);
        Ui.Panel(card, Design.Palette.Card, Design.Radius.Card);
        Ui.Label(Ui.Box(card, "Title", 0, 260, 780, 90), T("player/quit title"), Design.Type.Heading, Design.Palette.Text, TextAlign.Center, bold: true);
        Ui.Label(Ui.Box(card, "Text", 0, 120, 780, 150), T("player/quit descr"), Design.Type.Body, Design.Palette.TextSoft, TextAlign.Center);
        Ui.AddButton(card, "YesButton", T("player/quit yes"), 0, -40, 700, ButtonStyle.Secondary);
        Ui.AddButton(card, "NoButton", T("player/quit no"), 0, -190, 700).IsDefault = true;
        Ui.AddButton(card, "FaqButton", T("player/quit help"), 0, -310, 700, ButtonStyle.Ghost);
        quitting.SetActive(false);
        return quitting;
    }

    static void JumpButton(Node parent, string name, float x, bool back)
    {
        var node = Ui.Box(parent, name, x, 0, 170, 170);
        Ui.Panel(node, Rgba.Transparent, Design.Radius.Pill);
        node.AddComponent<Button>();
        IconIn(node, "Icon", Icons.Jump(back), 150, Design.Palette.TextSoft);
        var label = Ui.Label(Ui.Box(node, "Label", 0, -4, 120, 60), "15", Design.Type.Small, Design.Palette.TextSoft, TextAlign.Center, bold: true);
        label.Wrap = false;
    }

    internal static Node IconIn(Node parent, string name, Sprite? sprite, float size, Rgba color)
    {
        var node = Ui.Box(parent, name, 0, 0, size, size);
        var img = node.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        img.RaycastTarget = false;
        return node;
    }
}
