/*
 * Runs the settings overlay against a test back end, by clicks and drags on its nodes or by
 * calling its handlers directly. Open swaps the video player for a list, opens the overlay and
 * writes the list of seen sessions, which the language tests later expect to be kept or deleted.
 * Time moves just when the host is told to: Frame catches a slide under way, Advance carries it
 * past its end. Dispose restores the static hooks, because a language change leaves a restart
 * request behind.
 */
using System.Globalization;
using System.Numerics;
using Halvo.Engine;
using Halvo.Engine.Localization;
using Halvo.Engine.Platform;
using Halvo.menu;
using Halvo.settings;
using Halvo.Tests.loading;

namespace Halvo.Tests.settings;

/// <summary>The settings overlay in the running application: its tabs, the language switch, the videos and the links.</summary>
public sealed class SettingsTest(BackEnd backEnd) : SettingsTestBase(backEnd)
{
    readonly List<string> _videos = [];

    /// <summary>
    /// Await Guest or sign in before calling this, as the tests here do. The seen list is saved
    /// after the overlay has opened, so SeenFile exists from then on and its absence later means
    /// that something deleted it.
    /// </summary>
    settings_manager Open()
    {
        MenuServices.ShowVideo = _videos.Add;
        var screen = OpenSettings();
        // The sessions seen at the last opening, as the news check keeps them.
        data.SaveList(SaveFiles.PreviousOpensession, data.session.Select(x => x.id).ToList());
        return screen;
    }

    protected override void Dispose(bool disposing)
    {
        // Both are static state: the video hook gets its player back, and a restart requested by
        // one test must not be seen by the next.
        MenuServices.ShowVideo = url => TesselManager.ShowVideo(url, null);
        AppRelaunch.Reset();
        base.Dispose(disposing);
    }

    string SeenFile => SaveFile(SaveFiles.PreviousOpensession);

    [Fact]
    public async Task The_overlay_opens_on_the_profile_and_each_tab_slides_its_panel_into_place()
    {
        await Guest();
        var s = Open();
        Assert.Equal(settings_manager.ProfileTab, s.CurrentTab);
        Assert.True(s.objProfile!.ActiveSelf);
        Assert.False(s.objSettings!.ActiveSelf);

        Host.Click("CanvasSettings/SafeArea/Header/Tabs/TabSettings");
        // A single frame starts the slide without finishing it, so the position checked below is
        // still off its resting place.
        Host.Frame();
        Assert.False(s.objProfile.ActiveSelf);
        // On its way in from the right.
        Assert.True(s.objSettings.AnchoredPosition.X > s.v2PosNatural.X);
        Assert.Equal(Design.Palette.Teal, s.imgTabSettings!.Color);
        Assert.Equal(s.colorTextTabOff, s.tmpTabProfile!.Color);

        // Back to the profile before the slide ended, then to the settings again: each slide ends in place.
        s.clicTab(settings_manager.ProfileTab);
        Host.Frame();
        Assert.True(s.objProfile.AnchoredPosition.X < s.v2PosNatural.X);
        s.clicTab(settings_manager.SettingsTab);
        // The extra tenth of a second makes sure the slide has passed its end.
        Host.Advance(settings_manager.SlideSeconds + 0.1);
        Assert.Equal(s.v2PosNatural, s.objSettings.AnchoredPosition);
        // The hidden panel must rest in place too. Were it left where the interrupted slide
        // stopped, it would be out of position when shown without one.
        Assert.Equal(s.v2PosNatural, s.objProfile.AnchoredPosition);
        Assert.True(s.objSettings.ActiveSelf);
        Assert.False(s.objProfile.ActiveSelf);
    }

    [Fact]
    public async Task Swiping_the_profile_to_the_left_shows_the_settings_and_back_to_the_right_the_profile()
    {
        await Guest();
        var s = Open();
        const string Panels = "CanvasSettings/SafeArea/Panels/";

        // Not far enough: the profile springs back.
        Host.Drag(Panels + "Profile", -300, 0);
        Host.Advance(0.5);
        Assert.Equal(settings_manager.ProfileTab, s.CurrentTab);
        Assert.Equal(s.v2PosNatural, s.objProfile!.AnchoredPosition);

        Host.Drag(Panels + "Profile", -500, 0);
        Host.Advance(0.7);
        Assert.Equal(settings_manager.SettingsTab, s.CurrentTab);
        Assert.True(s.objSettings!.ActiveSelf);
        Assert.False(s.objProfile.ActiveSelf);
        Assert.Equal(s.v2PosNatural, s.objSettings.AnchoredPosition);

        // The settings leave only to the right.
        Host.Drag(Panels + "Settings", -500, 0);
        Host.Advance(0.7);
        Assert.Equal(settings_manager.SettingsTab, s.CurrentTab);
        Host.Drag(Panels + "Settings", 500, 0);
        Host.Advance(0.7);
        Assert.Equal(settings_manager.ProfileTab, s.CurrentTab);
        Assert.Equal(s.v2PosNatural, s.objProfile.AnchoredPosition);

        // And the profile, shown again, swipes again.
        Host.Drag(Panels + "Profile", -500, 0);
        Host.Advance(0.7);
        Assert.Equal(settings_manager.SettingsTab, s.CurrentTab);
    }

    [Fact]
    public async Task Tapping_the_current_language_asks_nothing()
    {
        await Guest();
        Open().clicTab(settings_manager.SettingsTab);
        Host.Advance(0.5);
        Tap(SettingsContent + "General/LanguageButton");
        Assert.True(Host.Node(SettingsContent + "General/LanguageList").ActiveSelf);

        // English is the language in use, so choosing it must bring neither the question nor a
        // restart.
        Tap(SettingsContent + "General/LanguageList/Language_en");

        Assert.Null(Dialog);
        Assert.False(Stage.QuitRequested);
    }

    [Fact]
    public async Task Escape_folds_an_open_list_back_onto_its_row_before_it_closes_the_overlay()
    {
        await Guest();
        var s = Open();
        s.clicTab(settings_manager.SettingsTab);
        Host.Advance(0.5);
        Tap(SettingsContent + "Help/FollowButton");
        Assert.True(Host.Node(SettingsContent + "Help/FollowList").ActiveSelf);

        // The first press is used up by the open list, which also gives the focus back to the row
        // that opened it. The overlay is still there until the second press.
        Host.Press(Key.Escape);
        Assert.Null(Stage.FindPath(SettingsContent + "Help/FollowList"));
        Assert.Equal("FollowButton", Stage.Keyboard.Focused?.Name);
        Assert.False(s.Node.IsDestroyed);
        Host.Press(Key.Escape);
        Host.Frame();
        Assert.True(s.Node.IsDestroyed);
    }

    [Fact]
    public async Task Changing_the_language_asks_in_that_language_and_no_changes_nothing()
    {
        await Guest();
        var s = Open();
        // Checked first, so that finding the file again after "no" shows it was kept.
        Assert.True(File.Exists(SeenFile));

        s.clickChangeLanguage("French");

        // The question is already in French although the current language is still English, as the
        // check after the answer shows. The empty first part is the dialog's title.
        Assert.Equal(("", "Halvo doit redémarrer pour changer de langue."), Dialog);
        Assert.Equal("Non", HeadlessHost.TextOf(Host.Node(Dialogs.RootName + "/Card/Buttons/" + Dialogs.NegativeName)));
        PressDialog(Dialogs.NegativeName);
        Assert.Equal("en", Localizer.Instance.CurrentLanguageCode);
        Assert.False(Prefs.HasKey(PrefKeys.Language));
        Assert.True(File.Exists(SeenFile));
        Assert.False(Stage.QuitRequested);
    }

    [Fact]
    public async Task Yes_keeps_the_language_forgets_the_sessions_seen_and_restarts_in_it()
    {
        await Guest();
        Open().clickChangeLanguage("French");
        Assert.True(File.Exists(SeenFile));

        // Without a name the helper presses the button that agrees.
        PressDialog();

        Assert.Equal("fr", Prefs.GetString(PrefKeys.Language));
        Assert.False(File.Exists(SeenFile));
        Assert.True(Stage.QuitRequested);
        // A quit alone would just end the application; this flag is what makes it a restart. The
        // quit test checks the opposite, a quit with the flag unset.
        Assert.True(AppRelaunch.Requested);

        // The next start reads it before the environment's language.
        var (lang, language) = (Environment.GetEnvironmentVariable("LANG"), Environment.GetEnvironmentVariable("LANGUAGE"));
        try
        {
            // The environment asks for English, so the French found below can come from the stored
            // choice alone. Once that key is deleted, the same call falls back to the environment
            // and gives "en".
            Environment.SetEnvironmentVariable("LANG", "en_US.UTF-8");
            Environment.SetEnvironmentVariable("LANGUAGE", "en_US");
            AppStart.LoadTerms();
            Assert.Equal("fr", Localizer.Instance.CurrentLanguageCode);
            Prefs.DeleteKey(PrefKeys.Language);
            AppStart.LoadTerms();
            Assert.Equal("en", Localizer.Instance.CurrentLanguageCode);
        }
        finally
        {
            // These variables belong to the whole process, so other tests would see them. A value
            // that was null before is removed again by setting null.
            Environment.SetEnvironmentVariable("LANG", lang);
            Environment.SetEnvironmentVariable("LANGUAGE", language);
        }
    }

    [Fact]
    public async Task A_missing_translation_of_the_question_falls_back_to_the_built_in_text()
    {
        await Guest();
        var s = Open();
        // The row exists but its French cell is empty, which must count as missing; otherwise the
        // dialog would show no text or the English "Restart?".
        Localizer.Instance.LoadText("key\ten\tfr\nmenu/changinglanguage\tRestart?\t\n", "test");

        s.clickChangeLanguage("French");

        Assert.Equal(SettingsLanguage.FallbackMessage, Dialog?.Message);
    }

    [Fact]
    public async Task A_presentation_video_plays_from_the_CDN_when_online_and_says_so_when_not()
    {
        await Guest();
        var s = Open();
        s.StartVideo("videos/calm");
        // The connection is checked before the video starts, so the address arrives some frames
        // after the call.
        Assert.True(RunUntil(() => _videos.Count > 0));
        // The last part of "videos/calm" and the current language make the file name: calm and en
        // give intro_calm_en.mp4.
        Assert.Equal(new Uri(Back.ServerBase, "cdn/halvo/intro/intro_calm_en.mp4").AbsoluteUri, _videos.Single());

        // Dropping just the ping is enough to make the application count itself offline.
        Wire.Drop = sent => sent.Path.EndsWith(Endpoints.Ping, StringComparison.Ordinal);
        s.StartVideo("videos/intro");
        Assert.True(RunUntil(() => Dialog != null));
        Assert.Equal("You’re not connected. Connect to the internet and try again.", Dialog!.Value.Message);
        // Still the one video from the first half, so nothing was played while offline.
        Assert.Single(_videos);
    }

    [Fact]
    public async Task Every_entry_opens_its_screen_or_page()
    {
        await Guest();
        Open().clicTab(settings_manager.SettingsTab);
        Host.Advance(0.5);
        foreach (var (row, screen) in new[]
        {
            ("Help/ContactButton", faq.RootName), ("Help/RateButton", managerateus.RootName), ("Legal/TermsButton", Information.RootName),
            ("Legal/PrivacyButton", Information.RootName), ("Account/InformationButton", personalinformation.RootName),
        })
        {
            Tap(SettingsContent + row);
            Host.Frame();
            var opened = Host.Stage.FindPath("Overlays/" + screen);
            Assert.True(opened is { ActiveSelf: true }, row + " did not open " + screen);
            // Terms and privacy open under the same root name. Without removing the first, the
            // search for the second would find the old screen and pass even if its row did
            // nothing.
            opened!.Destroy();
            Host.Frame();
        }

        Tap(SettingsContent + "Help/FollowButton");
        foreach (var place in settings_manager.FollowPlaces) Tap(SettingsContent + "Help/FollowList/Follow" + place);
        // The list is compared whole and in order, so it also shows that none of the rows tapped
        // before opened a page.
        Assert.Equal([Links.FacebookPage, Links.InstagramPage, Links.TwitterPage, Links.WebSite], Opened);
    }

    [Fact]
    public async Task The_help_screens_data_link_opens_the_personal_information()
    {
        await Guest();
        var s = Open();
        s.clickContactUs();
        Host.Frame();

        // Uses the handler of the data link as it stands, where the help tests replace it with a
        // recorder.
        Stage.FindComponent<faq>()!.GoData();
        Host.Frame();

        Assert.NotNull(Stage.FindComponent<personalinformation>());
    }

    [Fact]
    public async Task Close_leaves_the_menu_and_quit_ends_the_application()
    {
        await Guest();
        var s = Open();
        Host.Click("CanvasSettings/SafeArea/Header/CloseButton");
        Host.Frame();
        Assert.True(s.Node.IsDestroyed);
        Assert.Equal(MainScene.Name, Stage.SceneName);

        s = Open();
        s.clickQuit();
        Assert.True(Stage.QuitRequested);
        // Tells a plain quit from the restart after a language change, which sets both flags.
        Assert.False(AppRelaunch.Requested);
    }

    [Fact]
    public async Task The_information_screen_shows_the_stored_facts_of_the_account()
    {
        // Eight hexadecimal digits of a new Guid keep the address from colliding with an account
        // of an earlier run.
        var email = "facts" + Guid.NewGuid().ToString("N")[..8] + "@example.org";
        // Quotes, an apostrophe and a character outside the basic plane must come back unchanged
        // after the trip through the back end and storage.
        var account = await Back.SignUp("Fay \"Ray\" O'Neil 🌿", email, "secret1");
        SignedInAs(account);
        var s = Open();
        s.clickInformation();
        Host.Frame();

        string Fact(string name) => Host.TextOf("CanvasPersonalInformation/SafeArea/Scroll/Viewport/Content/Facts/" + name + "/Value");
        Assert.Equal(account.Id.ToString(CultureInfo.InvariantCulture), Fact("Id"));
        Assert.Equal("Fay \"Ray\" O'Neil 🌿", Fact("Name"));
        Assert.Equal(email, Fact("Email"));
        Assert.Equal("English", Fact("Language"));
        Assert.Equal(data.user.datecreate, Fact("CreationDate"));
        // Equality with the stored value would also hold for an empty or badly formed date, so the
        // shape is checked too, as in 2024-01-31 08:05:09.
        Assert.Matches(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}$", Fact("CreationDate"));
        Assert.Equal("Linux", Fact("Platform"));
        Assert.Equal(data.user.nbropen.ToString(CultureInfo.InvariantCulture), Fact("OpenCount"));
        Assert.Equal("No goal chosen yet", Fact("Goal"));
    }

    /// <summary>
    /// Stored goals are matched exactly, case included: "Sleep" gives answer 2, but "sleep" is
    /// unknown and falls to answer 1, as the empty text does. "0" has its own term for no goal.
    /// </summary>
    [Theory]
    [InlineData("0", "menu/data/no goal")]
    [InlineData("Stress", "tuto/onboarding/Answer/1")]
    [InlineData("Sleep", "tuto/onboarding/Answer/2")]
    [InlineData("Focus", "tuto/onboarding/Answer/3")]
    [InlineData("Curious", "tuto/onboarding/Answer/4")]
    [InlineData("", "tuto/onboarding/Answer/1")]
    [InlineData("sleep", "tuto/onboarding/Answer/1")]
    public void Each_stored_goal_reads_as_its_answer(string goal, string term) => Assert.Equal(term, personalinformation.GoalTerm(goal));
}
