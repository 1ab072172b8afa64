using System.Numerics;
using Halvo.Engine;
using Halvo.menu;
using Halvo.sessions;

namespace Halvo.sounds;

public sealed partial class MusicManager
{
    public const float TabsFromTop = 215, TabHeight = 60, SoundsFromTop = 330, CardWidth = 390, CardHeight = 470, IconSize = 320;
    public const float BarHeight = 190, BarFromBottom = 36;
    const float ButtonSpacing = 250;

    /// <summary>The controller's root with its hidden templates.</summary>
    static Node Build()
    {
        var root = new Node("MusicManager");
        root.Stretch();
        var templates = Ui.Fill(root, "Templates");
        templates.SetActive(false);
        var m = new MusicManager
        {
            CanvasTemplate = BuildCanvas(templates),
            EditorTemplate = MusicCurrentMix.Build(templates),
            ListTemplate = MusicMyMixes.Build(templates),
            BlackTemplate = BuildBlackScreen(templates),
        };
        root.AddComponent(m);
        return root;
    }

    /// <summary>The mixer's screen: header, category tabs, the grid of sound cards, the bottom bar and the timer panel.</summary>
    static Node BuildCanvas(Node parent)
    {
        var canvas = Ui.Fill(parent, "CanvasMusic");
        Ui.Panel(canvas, Design.Palette.Night);
        var safe = Ui.Fill(canvas, "SafeArea");
        Ui.HitArea(safe);
        var top = meditatepanel.BuildTop(safe, "menu/tab/Sounds");
        top.Name = "Header";
        top.Get("SettingsButton").Name = "MenuButton";

        var tabs = LayoutKit.TopBand(safe, "ScrollTabs", TabsFromTop, TabHeight + 2 * Design.Space.XS);
        var strip = Ui.ScrollView(tabs, vertical: false, Design.Space.S);
        strip.Content!.Require<HorizontalLayoutGroup>().Padding = new Padding(Design.Space.Margin, Design.Space.Margin, Design.Space.XS, Design.Space.XS);
        var tab = Ui.Box(strip.Content, "Entry", 0, 0, 200, TabHeight);
        tab.AddComponent<LayoutElement>().PreferredHeight = TabHeight;
        Ui.Panel(Ui.Fill(tab, "RoundedArea"), Design.Palette.Card, Design.Radius.Pill);
        Ui.AddLabel(tab, "Text", "", Design.Type.Caption, Design.Palette.TextSoft, TextAlign.Center, bold: true).Wrap = false;
        LayoutKit.HitArea(tab);
        tab.SetActive(false);

        var sounds = Ui.Fill(safe, "ScrollSounds", 0, 0, 0, SoundsFromTop);
        var grid = Ui.GridScrollView(sounds, 2 * Design.Space.M - 20, Design.Space.M);
        var side = (Stage.DefaultCanvas.X - 2 * CardWidth - (2 * Design.Space.M - 20)) / 2;
        grid.Content!.Require<FlowLayoutGroup>().Padding = new Padding(side, side, Design.Space.S, BarHeight + BarFromBottom + Design.Space.L);
        BuildCard(grid.Content);

        BuildBottomBar(safe);
        BuildTimerPanel(canvas);
        var drag = safe.AddComponent<MusicDragabble>();
        drag.bLeftTab = false;
        return canvas;
    }

    /// <summary>A sound card: its icon in a rounded frame (the button), a ring while selected, its name below.</summary>
    static void BuildCard(Node grid)
    {
        var card = Ui.Box(grid, "Entry", 0, 0, CardWidth, CardHeight);
        var size = card.AddComponent<LayoutElement>();
        size.PreferredWidth = CardWidth;
        size.PreferredHeight = CardHeight;
        var mask = LayoutKit.AtTop(card, "Mask", 0, IconSize / 2 + 12, IconSize, IconSize);
        var frame = Ui.Panel(mask, Design.Palette.Card, Design.Radius.Card);
        mask.AddComponent<Button>().Target = frame;
        var icon = Ui.Panel(Ui.Fill(mask, "Image"), Rgba.White, Design.Radius.Card);
        icon.RaycastTarget = false;
        // A chosen sound is framed on its picture's edge, inside, so the keyboard's ring around it stays apart.
        var highlight = LayoutKit.AtTop(card, "Highlight", 0, IconSize / 2 + 12, IconSize, IconSize);
        var ring = Ui.Panel(highlight, Design.Palette.Teal, Design.Radius.Card);
        ring.Border = 10;
        ring.RaycastTarget = false;
        var name = LayoutKit.AtTop(card, "Text", 0, IconSize + 80, CardWidth, 80);
        Ui.Label(name, "", Design.Type.Body, Design.Palette.Text, TextAlign.Center, bold: true);
        card.SetActive(false);
    }

    /// <summary>The floating bar of the selection: sounds (the editor), play/pause, timer minutes, sleep.</summary>
    static void BuildBottomBar(Node safe)
    {
        var bar = LayoutKit.AtBottom(safe, "ListBottom", 0, BarFromBottom + BarHeight / 2, 4 * ButtonSpacing, BarHeight);
        Ui.Panel(bar, Design.Palette.CardRaised, Design.Radius.Card);
        BarButton(bar, "MyMixButton", 0, "Sounds/My mix", Design.Palette.Card, numbered: true);
        BarButton(bar, "PlayPauseButton", 1, "Sounds/Pause", Design.Palette.Teal, numbered: false);
        BarButton(bar, "ClockButton", 2, "Sounds/minutes", Design.Palette.Card, numbered: true);
        var sleep = BarButton(bar, "SleepButton", 3, "Sounds/Sleep", Design.Palette.Card, numbered: false);
        sleep.Get("Circle/Icon").Require<Image>().Sprite = Icons.Moon;
        bar.SetActive(false);
    }

    static Node BarButton(Node bar, string name, int index, string captionTerm, Rgba circleColor, bool numbered)
    {
        var button = Ui.Box(bar, name, (index - 1.5f) * ButtonSpacing, 0, ButtonSpacing, BarHeight);
        LayoutKit.HitArea(button);
        var circle = Ui.Box(button, "Circle", 0, 24, 100, 100);
        LayoutKit.Circle(circle, circleColor).RaycastTarget = false;
        if (numbered)
        {
            Ui.AddLabel(circle, "Text", "", Design.Type.Body, Design.Palette.Text, TextAlign.Center, bold: true);
        }
        else
        {
            var icon = Ui.Panel(Ui.Box(circle, "Icon", 0, 0, 48, 48), index == 1 ? Design.Palette.OnAccent : Design.Palette.Sand);
            icon.RaycastTarget = false;
        }
        LayoutKit.Label(button, "Caption", MenuText.T(captionTerm), 0, -60, ButtonSpacing, 44, Design.Type.Small, Design.Palette.TextSoft, TextAlign.Center, bold: true);
        return button;
    }

    /// <summary>The sleep timer's settings over the mixer: the minutes and the gentle fade-out.</summary>
    static void BuildTimerPanel(Node canvas)
    {
        var panel = Ui.Fill(canvas, "TimerPanel");
        // Over the tab area only: a layer of the keyboard all the same, so the mixer under it takes no keys.
        panel.AddComponent<KeyLayer>();
        // The veil is a sibling behind the card, so a tap on it closes the panel and the card's own controls keep theirs.
        var veil = panel.Add("Veil");
        Ui.Scrim(veil);
        veil.AddComponent<Button>().Focusable = false;
        var card = Ui.Box(panel, "Card", 0, 0, 900, 760);
        Ui.Panel(card, Design.Palette.Card, Design.Radius.Card);
        LayoutKit.Label(card, "Title", MenuText.T("Sounds/Sleep timer"), 0, 290, 780, 90, Design.Type.Heading, Design.Palette.Text, bold: true);
        LayoutKit.Label(card, "Descr", MenuText.T("Sounds/Timer minutes"), 0, 190, 780, 90, Design.Type.Caption, Design.Palette.TextSoft);
        var field = Ui.InputField(Ui.Box(card, "FieldMinutes", -110, 60, 240, Design.Size.FieldHeight), "15", ContentType.IntegerNumber);
        field.CharacterLimit = 3;
        field.TextComponent!.Align = TextAlign.Center;
        LayoutKit.Label(card, "Unit", MenuText.T("Sounds/minutes"), 150, 60, 260, 80, Design.Type.Body, Design.Palette.TextSoft, TextAlign.Left);
        var fade = Ui.Box(card, "FadeToggle", 300, -100, Ui.SwitchWidth, Ui.SwitchHeight);
        Ui.Switch(fade);
        LayoutKit.Label(card, "FadeText", MenuText.T("Sounds/Fade out"), -90, -100, 560, 130, Design.Type.Caption, Design.Palette.Text, TextAlign.Left);
        Ui.AddButton(card, "CloseButton", MenuText.T("Sounds/Done"), 0, -270, 520).IsDefault = true;
        panel.SetActive(false);
    }

    /// <summary>The black layer of the sleep timer: the whole window, one faint line; a tap stops the timer.</summary>
    static Node BuildBlackScreen(Node parent)
    {
        var layer = Ui.Fill(parent, "CanvasBlackScreen");
        var black = Ui.Fill(layer, "BlackScreen");
        var img = Ui.Panel(black, Rgba.Black);
        // Escape (and Enter) stop the timer as a tap does.
        var button = black.AddComponent<Button>();
        button.Target = img;
        button.IsCancel = true;
        button.IsDefault = true;
        var hint = LayoutKit.AtBottom(black, "Hint", 0, 160, 900, 120);
        Ui.Label(hint, "", Design.Type.Caption, Design.Palette.TextFaint.WithAlpha(0.6f), TextAlign.Center);
        return layer;
    }

    /// <summary>Makes the screen in the main menu's tab area (or under this controller without a menu) and binds it.</summary>
    void LoadScreen()
    {
        var host = menumanager.Find(Stage)?.TabParent ?? Node;
        _canvas = CanvasTemplate!.Clone(host, keepName: true);
        _canvas.SetActive(true);
        var safe = _canvas.Get("SafeArea");
        safe.Get("Header/MenuButton").Require<Button>().OnClick.AddListener(Menu);
        _parentTab = safe.Get("ScrollTabs/Viewport/Content");
        _childTab = _parentTab.Get("Entry");
        _parentSound = safe.Get("ScrollSounds/Viewport/Content");
        _childSound = _parentSound.Get("Entry");
        _bottomList = safe.Get("ListBottom");
        _txtSoundNumber = _bottomList.Get("MyMixButton/Circle/Text").Require<Text>();
        _txtMinutes = _bottomList.Get("ClockButton/Circle/Text").Require<Text>();
        _txtMinutes.Value = iMinutes.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _imgPlayPause = _bottomList.Get("PlayPauseButton/Circle/Icon").Require<Image>();
        _txtPlayPause = _bottomList.Get("PlayPauseButton/Caption").Require<Text>();
        Bind(_bottomList, "MyMixButton", GoEditMix);
        Bind(_bottomList, "PlayPauseButton", GoPlayPause);
        Bind(_bottomList, "ClockButton", GoClock);
        Bind(_bottomList, "SleepButton", GoSleep);
        BindTimerPanel(_canvas.Get("TimerPanel"));
        safe.Require<MusicDragabble>().PanelLeft.AddListener(OnPanelLeft);
        ShowTabs();
    }

    static void Bind(Node parent, string path, Action action) => parent.Get(path).Require<Button>().OnClick.AddListener(action);

    /// <summary>The category tabs: the saved mixes, all sounds, then each category that has a label.</summary>
    void ShowTabs()
    {
        _tabs.Clear();
        ShowTab(MenuText.T("Sounds/Favorites"), -2);
        ShowTab(MenuText.T("Sounds/Category-1"), -1);
        for (var i = 0; i < 20; i++)
        {
            var term = "Sounds/Category" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var label = Halvo.Engine.Localization.Localizer.Instance.HasTerm(term) ? MenuText.T(term) : "";
            if (label.Length > 0)
            {
                ShowTab(label, i);
            }
        }
    }

    void ShowTab(string str, int val)
    {
        var tab = _childTab!.Clone(_parentTab!);
        tab.Name = "Tab" + val.ToString(System.Globalization.CultureInfo.InvariantCulture);
        tab.SetActive(true);
        var text = tab.Get("Text").Require<Text>();
        text.Value = str;
        // The label measures itself with the real font at once, so the tab is sized without waiting a frame.
        tab.Require<LayoutElement>().PreferredWidth = text.PreferredWidth + 70;
        tab.Require<Button>().OnClick.AddListener(() => ClickCategory(val));
        _tabs[tab] = val;
    }

    static void SetTabLook(Node tab, bool active)
    {
        tab.Get("RoundedArea").Require<Image>().Color = active ? Design.Palette.Teal : Design.Palette.Card;
        tab.Get("Text").Require<Text>().Color = active ? Design.Palette.OnAccent : Design.Palette.TextSoft;
    }
}
