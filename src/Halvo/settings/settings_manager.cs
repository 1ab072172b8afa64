using System.Collections;
using System.Numerics;
using Halvo.Engine;
using Halvo.Engine.Localization;
using Halvo.menu;
using Halvo.sounds;

namespace Halvo.settings;

/// <summary>
/// The settings overlay of the main scene: two panels, the profile and the settings list, switched by their tabs
/// (each slides in). The list changes the language (Halvo restarts in it), plays the presentation videos, opens the
/// personal information, help and contact, rating, the social pages, the terms and the privacy policy, and quits.
/// The two panels are also swiped sideways: the profile to the left shows the settings, the settings to the right
/// the profile. Escape folds an open list (languages, videos, follow us) before it closes the overlay.
/// </summary>
public sealed partial class settings_manager : Component, ISettingsTabs, IScreenKeyHandler
{
    public const string SettingsTab = "Settings", ProfileTab = "Profile";
    public const float SlideSeconds = 0.35f;

    /// <summary>The presentation videos: each is the term "videos/" + name + "/url" under the CDN's intro folder.</summary>
    public static readonly string[] Videos = ["intro", "calm"];

    public static readonly string[] FollowPlaces = ["Facebook", "Instagram", "Twitter", "Website"];

    public menumanager? manager;
    public Node? objSettings, objProfile;
    public Image? imgTabSettings, imgTabProfile;
    public Text? tmpTabSettings, tmpTabProfile;
    public Rgba colorTextTabOff = Design.Palette.TextSoft;
    public Vector2 v2PosNatural;
    public Node? objFollowList, objLanguageList, objVideos;

    SettingsDragabble? _dragProfile, _dragSettings;

    /// <summary>The tab shown now.</summary>
    public string CurrentTab { get; private set; } = ProfileTab;

    /// <summary>Opens the overlay over the main menu, on the profile.</summary>
    public static settings_manager Open(menumanager menu)
        => Build(menu.OverlayParent ?? menu.Node).Require<settings_manager>();

    protected override void Awake()
    {
        objProfile = Node.Get("SafeArea/Panels/Profile");
        objSettings = Node.Get("SafeArea/Panels/Settings");
        var tabs = Node.Get("SafeArea/Header/Tabs");
        imgTabProfile = tabs.Get("TabProfile/Image").Require<Image>();
        imgTabSettings = tabs.Get("TabSettings/Image").Require<Image>();
        tmpTabProfile = tabs.Get("TabProfile/Text").Require<Text>();
        tmpTabSettings = tabs.Get("TabSettings/Text").Require<Text>();
        var list = objSettings.Get("Scroll/Viewport/Content");
        objLanguageList = list.Get("General/LanguageList");
        objVideos = list.Get("General/Videos");
        objFollowList = list.Get("Help/FollowList");

        _dragProfile = SettingsDragabble.Attach(objProfile, this, leftTab: true, objProfile.Get("Scroll").Require<ScrollView>());
        _dragSettings = SettingsDragabble.Attach(objSettings, this, leftTab: false, objSettings.Get("Scroll").Require<ScrollView>());

        Bind(Node.Get("SafeArea/Header/CloseButton"), clickBack);
        Bind(tabs.Get("TabProfile"), () => clicTab(ProfileTab));
        Bind(tabs.Get("TabSettings"), () => clicTab(SettingsTab));
        Bind(list.Get("General/LanguageButton"), clickLanguage);
        var terms = Localizer.Instance;
        for (var i = 0; i < terms.LanguageCodes.Count; i++)
        {
            var name = terms.Languages[i];
            Bind(objLanguageList.Get("Language_" + terms.LanguageCodes[i]), () => clickChangeLanguage(name));
        }
        Bind(list.Get("General/VideosButton"), clickOurVideo);
        foreach (var video in Videos)
        {
            Bind(objVideos.Get("Video_" + video), () => StartVideo("videos/" + video));
        }
        Bind(list.Get("Account/InformationButton"), clickInformation);
        Bind(list.Get("Help/ContactButton"), clickContactUs);
        Bind(list.Get("Help/RateButton"), clickRateUs);
        Bind(list.Get("Help/FollowButton"), clickFollowUs);
        Bind(objFollowList.Get("FollowFacebook"), FollowFacebook);
        Bind(objFollowList.Get("FollowInstagram"), FollowInstagram);
        Bind(objFollowList.Get("FollowTwitter"), FollowTwitter);
        Bind(objFollowList.Get("FollowWebsite"), FollowWebsite);
        Bind(list.Get("Legal/TermsButton"), clickTerms);
        Bind(list.Get("Legal/PrivacyButton"), clickPrivacy);
        Bind(list.Get("Quit/QuitButton"), clickQuit);
    }

    protected override void Start()
    {
        manager = menumanager.Find(Stage);
        v2PosNatural = objProfile!.AnchoredPosition;
        ShowTabs(ProfileTab);
        objSettings!.SetActive(false);
        _dragSettings!.Enabled = false;
    }

    static void Bind(Node node, Action action) => node.Require<Button>().OnClick.AddListener(action);

    // ---- tabs ----

    /// <summary>Shows a panel: "Settings" slides in from the right, anything else is the profile, from the left.</summary>
    public void clicTab(string str)
    {
        Log.Info("Go tab " + str);
        var settings = str == SettingsTab;
        ShowTabs(settings ? SettingsTab : ProfileTab);
        var (show, hide) = settings ? (objSettings!, objProfile!) : (objProfile!, objSettings!);
        hide.SetActive(false);
        DragOf(hide)!.Enabled = false;
        var width = Stage.CanvasSize.X;
        show.AnchoredPosition = v2PosNatural + new Vector2(settings ? width : -width, 0);
        StartRoutine(ShowTab(show));
    }

    SettingsDragabble? DragOf(Node panel) => ReferenceEquals(panel, objProfile) ? _dragProfile : _dragSettings;

    void ShowTabs(string tab)
    {
        CurrentTab = tab;
        var settings = tab == SettingsTab;
        imgTabSettings!.Color = settings ? Design.Palette.Teal : Design.Palette.Card;
        imgTabProfile!.Color = settings ? Design.Palette.Card : Design.Palette.Teal;
        tmpTabSettings!.Color = settings ? Design.Palette.OnAccent : colorTextTabOff;
        tmpTabProfile!.Color = settings ? colorTextTabOff : Design.Palette.OnAccent;
    }

    /// <summary>
    /// Shows the panel and slides it from where it is to the rest position in 0.35 s; then it can be swiped again.
    /// </summary>
    public IEnumerator ShowTab(Node rect)
    {
        rect.SetActive(true);
        var from = rect.AnchoredPosition;
        float elapsed = 0;
        while (elapsed < SlideSeconds)
        {
            yield return Wait.Frame;
            elapsed += Stage.DeltaTime;
            rect.AnchoredPosition = Vector2.Lerp(from, v2PosNatural, Math.Min(elapsed / SlideSeconds, 1f));
        }
        if (DragOf(rect) is { } drag)
        {
            drag.Enabled = true;
            drag.bEnded = false;
        }
    }

    // ---- language, videos, links ----

    public void clickLanguage() => Toggle(objLanguageList);

    /// <summary>Asks, in the language chosen, whether Halvo may restart in it; nothing happens for the current one.</summary>
    public void clickChangeLanguage(string str) => SettingsLanguage.Ask(Stage, str);

    public void clickOurVideo() => Toggle(objVideos);

    /// <summary>Plays a presentation video when the back end is reachable; says so when it is not.</summary>
    public void StartVideo(string str)
    {
        StartRoutine(MenuServices.ConnectionCheck(connected =>
        {
            if (Node.IsDestroyed)
            {
                return;
            }
            if (!connected)
            {
                MenuServices.ShowMessage(T("menu/You're not connected alert"));
                return;
            }
            if (data.CdnUrl(CdnFolders.Intro, T(str + "/url")) is { } url)
            {
                MenuServices.ShowVideo(url);
            }
        }));
    }

    public void clickFollowUs() => Toggle(objFollowList);

    public void FollowFacebook() => Links.Open(Links.FacebookPage);
    public void FollowInstagram() => Links.Open(Links.InstagramPage);
    public void FollowTwitter() => Links.Open(Links.TwitterPage);
    public void FollowWebsite() => Links.Open(Links.WebSite);

    public void clickRateUs() => managerateus.Open(Layer);

    public void clickContactUs() => faq.Open(Layer);

    public void clickTerms() => Information.Open(Layer, "Terms");

    public void clickPrivacy() => Information.Open(Layer, "Privacy");

    public void clickInformation() => personalinformation.Open(Layer);

    // The screens the settings open go over the whole overlay.
    Node Layer => Node.Parent ?? Node;

    public void clickBack() => Node.Destroy();

    public void clickQuit() => Stage.Quit();

    static void Toggle(Node? list) => list?.SetActive(!list.ActiveSelf);

    public bool OnScreenKey(Key key, bool ctrl, bool shift)
    {
        if (key != Key.Escape)
        {
            return false;
        }
        var folded = false;
        foreach (var (list, row) in new[] { (objLanguageList, "LanguageButton"), (objVideos, "VideosButton"), (objFollowList, "FollowButton") })
        {
            if (list is not { ActiveSelf: true })
            {
                continue;
            }
            list.SetActive(false);
            // The focus goes back to the row that opened the list, not to a row folded away.
            if (list.Parent?.Find(row) is { } opener)
            {
                Stage.Keyboard.Focus(opener);
            }
            folded = true;
        }
        return folded;
    }
}
