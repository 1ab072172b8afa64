/*
 * Exercises the main tab bar of the main scene: which panel opens, what switching tears down or
 * builds, and which tips, panels and banners appear around it. The tests drive menumanager through
 * changetab or through clicks on node paths, run a frame or more, and then look nodes up on the
 * stage by name. Instantiated panels carry the suffix "(Clone)", which is why the paths contain
 * it. What a user has already seen is kept in data.Prefs, so a test decides between a new and a
 * returning user before it opens the scene.
 */
using Halvo.Engine;
using Halvo.menu;

namespace Halvo.Tests.menu;

/// <summary>The main tabs: which one opens first, what a change rebuilds, and when the first-visit tip shows.</summary>
public sealed class MenuTabsTest(BackEnd back) : MenuTestBase(back)
{
    /// <summary>
    /// Stands in for the sound mixer and keeps the order of the show and hide calls.
    /// </summary>
    sealed class RecordingMixer : IMixerPanel
    {
        public List<string> Calls { get; } = [];
        public void ShowMusic() => Calls.Add("show");
        public void HideMusic() => Calls.Add("hide");
    }

    Node? Tip() => Host.Stage.FindPath("TutoMainMenu(Clone)");

    /// <summary>
    /// No stored tab falls back to Meditate. So does a stored "Sounds", which has no panel of its
    /// own to reopen.
    /// </summary>
    [Theory]
    [InlineData(null, "Meditate")]
    [InlineData("Sounds", "Meditate")]
    [InlineData("Sleep", "Sleep")]
    [InlineData("Affirmation", "Affirmation")]
    public async Task The_last_tab_reopens_except_sounds(string? last, string expected)
    {
        await FillCatalog();
        if (last is not null)
        {
            data.Prefs.SetString(PrefKeys.LastTabActive, last);
        }
        var m = OpenMain();

        Assert.Equal(expected, m.strTabActive);
        Assert.Equal("Tab" + expected, m.TabOpen!.Name.Replace("(Clone)", "", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_same_tab_twice_rebuilds_nothing_and_shows_no_tip()
    {
        await FillCatalog();
        Returning();
        var m = OpenMain();
        m.changetab("Sleep");
        var panel = m.TabOpen;
        // Removes the tip and the note that it was shown. If the second call went through the
        // whole change again, the tip would come back, so its absence shows that the call stopped
        // early.
        Tip()?.Destroy();
        data.Prefs.DeleteKey(PrefKeys.Tuto("Sleep"));

        m.changetab("Sleep");
        Host.Step();

        // The same node, still alive: the panel was neither rebuilt nor destroyed.
        Assert.Same(panel, m.TabOpen);
        Assert.False(panel!.IsDestroyed);
        Assert.Null(Tip());
    }

    [Fact]
    public async Task A_returning_user_sees_a_tab_tip_once_and_never_on_meditate()
    {
        await FillCatalog();
        Returning();
        // Keeps the today panel away, which would otherwise open for a returning user and lie over
        // the tabs.
        data.HowDoYouFeelToday = true;
        var m = OpenMain();
        Assert.Null(Tip());

        m.changetab("Sleep");
        Host.Step();
        var tip = Tip();
        Assert.NotNull(tip);
        Assert.Equal(Halvo.Engine.Localization.Localizer.Instance.Text("tuto/FirstTutoTitle/Sleep"),
            tip!.Find("Bottom/Card/Title")!.GetComponent<Text>()!.Value);
        Assert.True(tip.Find("Bottom")!.ActiveSelf && !tip.Find("Top")!.ActiveSelf);
        // The tip is noted as seen as soon as it is shown, before the button is pressed.
        Assert.Equal(1, data.Prefs.GetInt(PrefKeys.Tuto("Sleep")));
        Host.Click("TutoMainMenu(Clone)/Bottom/Card/OkButton");
        Assert.Null(Tip());

        // Goes away and comes back, because pressing Sleep while it is open would do nothing and
        // prove nothing about the tip.
        m.changetab("Meditate");
        m.changetab("Sleep");
        Host.Step();
        Assert.Null(Tip());
        Assert.False(data.Prefs.HasKey(PrefKeys.Tuto("Meditate")));
    }

    /// <summary>Where a label's lines are drawn: its box's middle, as tall as its lines.</summary>
    static RectF Drawn(Node label)
    {
        var box = label.WorldRect;
        var h = label.GetComponent<Text>()!.PreferredHeightFor(label.Size.X) * label.WorldScale.Y;
        return new RectF(box.X, box.Center.Y - h / 2, box.W, h);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("fr")]
    public async Task A_tip_sets_its_title_right_above_its_text_between_the_accent_and_its_button(string language)
    {
        using var _ = InLanguage(language);
        await FillCatalog();
        Returning();
        data.HowDoYouFeelToday = true;
        var m = OpenMain();
        // One-line and two-line titles, texts of one to three lines, at the bottom and at the top.
        foreach (var (tab, place) in new[] { ("Sleep", "Bottom"), ("Affirmation", "Bottom"), ("Meditate", "Top") })
        {
            m.changetab(tab);
            Host.Step();
            // Meditate has no tip of its own, so the one checked here belongs to its SOS sub-tab
            // and sits at the top. The half second lets the strip's slide finish.
            if (tab == "Meditate")
            {
                Host.Click("Strip/SOS");
                Host.Advance(0.5);
            }
            var card = Tip()!.Find(place + "/Card")!;
            var title = Drawn(card.Find("Title")!);
            var text = Drawn(card.Find("Descr")!);
            var accent = card.Find("Accent")!.WorldRect;
            var button = card.Find("OkButton")!.WorldRect;
            // Y grows upwards, so title.Y is the lower edge of the title and text.YMax the upper
            // edge of the text. The gap may not be negative, which would be an overlap, nor wider
            // than the small spacing plus one unit for rounding.
            Assert.InRange(title.Y - text.YMax, 0, Design.Space.S + 1);
            Assert.True(title.YMax <= accent.Y && text.Y >= button.YMax, $"{tab}: the text leaves the room between the accent and the button");
            // The pair is centred in that room: as much space above as below, whatever the lines.
            Assert.InRange(accent.Y - title.YMax - (text.Y - button.YMax), -2 * Design.Space.S, 2 * Design.Space.S);
            // Tip() looks a node up by name, so this one has to go before the next tab shows its
            // own.
            Tip()!.Destroy();
        }
    }

    [Fact]
    public async Task A_new_user_gets_the_onboarding_and_no_tips_nor_today_panel()
    {
        await FillCatalog();
        var onboarding = 0;
        MenuServices.OpenOnboarding = _ => onboarding++;
        var m = OpenMain();

        m.changetab("Affirmation");
        m.changetab("Sleep");
        Host.Step();

        // Opened once at start; the tab changes that follow do not open it again.
        Assert.Equal(1, onboarding);
        Assert.Null(Tip());
        Assert.Null(Host.Stage.FindPath("HowDoYouFeelToday(Clone)"));
        // The flag ends up set although no panel was shown, so the panel does not turn up later in
        // the same run.
        Assert.True(data.HowDoYouFeelToday);
    }

    [Fact]
    public async Task The_today_panel_opens_once_per_run_for_a_returning_user()
    {
        await FillCatalog();
        Returning();
        OpenMain();
        Assert.NotNull(Host.Stage.FindPath("HowDoYouFeelToday(Clone)"));

        // Loads the scene a second time within the same run. The flag lives in the static store
        // and survives the reload, so the panel stays away.
        OpenMain();
        Assert.Null(Host.Stage.FindPath("HowDoYouFeelToday(Clone)"));
    }

    [Fact]
    public async Task Sounds_shows_the_mixer_without_a_panel_and_leaving_hides_it()
    {
        await FillCatalog();
        var mixer = new RecordingMixer();
        MenuServices.Mixer = mixer;
        var m = OpenMain();
        // Opening the scene may already have called the mixer. Only the calls made by the clicks
        // below are of interest.
        mixer.Calls.Clear();

        Host.Click("bottombar/Sounds");
        // Leaving Meditate hides the mixer first, and only then does Sounds show it. In the other
        // order the mixer would end up hidden.
        Assert.Equal(["hide", "show"], mixer.Calls);
        Assert.Null(m.TabOpen);
        // Sounds is stored as the last tab like any other; it is at the next start that it gives
        // way to Meditate.
        Assert.Equal("Sounds", data.Prefs.GetString(PrefKeys.LastTabActive));

        Host.Click("bottombar/Meditate");
        Assert.Equal(["hide", "show", "hide"], mixer.Calls);
        Assert.NotNull(m.TabOpen);
    }

    /// <summary>
    /// "Nowhere" matches no tab, so every button must take the inactive look.
    /// </summary>
    [Theory]
    [InlineData("Sleep")]
    [InlineData("Nowhere")]
    public async Task The_bar_marks_only_the_named_tab(string name)
    {
        await FillCatalog();
        var m = OpenMain();
        m.bottombar!.Highlight(name);

        foreach (var tab in bottommenubar.TabNames)
        {
            var caption = Host.Node("bottombar/" + tab + "/Text").GetComponent<Text>()!;
            var circle = Host.Node("bottombar/" + tab + "/Circle").GetComponent<Image>()!;
            var on = tab == name;
            Assert.Equal(on ? Rgba.White : Rgba.White.WithAlpha(0.7f), caption.Color);
            Assert.Equal(on ? m.bottombar.sprActive : m.bottombar.sprOff, circle.Color);
        }
    }

    [Fact]
    public async Task Only_a_change_of_connectivity_shows_a_banner()
    {
        await FillCatalog();
        var m = OpenMain();
        // Gives the scene time to start its first check. "OK 1" in the debug list then tells that
        // the first ping succeeded, and since nothing changed, no banner may appear.
        Host.Advance(2.2);
        Assert.True(RunUntil(() => data.ListDebug.Contains("OK 1")));
        Host.Step(2);
        Assert.Null(Host.Stage.FindPath("AlertOnline(Clone)"));

        // A dead port: both pings fail.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system choose a free port. Once the listener is stopped, connections to
        // that port are refused, so the pings fail quickly without relying on an outside address.
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        data.ServerBase = new Uri($"http://127.0.0.1:{port}/");
        // CheckConnexion returns the result of the previous check at once, while the new one goes
        // on in the background. Hence it is still true here, and false only at the next call.
        Assert.True(m.CheckConnexion(), "the previous check found the back end");
        Assert.True(RunUntil(() => Host.Stage.FindPath("AlertOffline(Clone)") is not null));
        Assert.False(m.connexionLastState);
        Assert.False(m.CheckConnexion(), "the previous check failed");
        // Waits until two checks have failed at their second ping. Only then does a single banner
        // show that the repeated failure added none.
        Assert.True(RunUntil(() => data.ListDebug.Count(l => l.StartsWith("Fail 2", StringComparison.Ordinal)) >= 2));
        Host.Step();
        Assert.Single(Host.Stage.AllNodes(), n => n.Name == "AlertOffline(Clone)" && !n.IsDestroyed);

        data.ServerBase = Back.ServerBase;
        m.CheckConnexion();
        Assert.True(RunUntil(() => Host.Stage.FindPath("AlertOnline(Clone)") is not null));
        // The online banner goes by itself within about five seconds, and by then the offline
        // banner has gone too.
        Host.Advance(5.2, 0.1);
        Assert.Null(Host.Stage.FindPath("AlertOnline(Clone)"));
        Assert.Null(Host.Stage.FindPath("AlertOffline(Clone)"));
    }

    /// <summary>
    /// The limit lies at three hours: 2 h 59 min is 10,740 seconds and keeps the scene, while
    /// 10,801 seconds is just over and reloads.
    /// </summary>
    [Theory]
    [InlineData(2 * 3600 + 59 * 60, false)]
    [InlineData(3 * 3600 + 1, true)]
    public async Task A_long_absence_reloads_through_the_loading_scene(int seconds, bool reloads)
    {
        await FillCatalog();
        OpenMain();
        // Drops the "main" entry that OpenMain has just added, so the list holds only what the
        // return causes.
        LoadedScenes.Clear();
        Host.Stage.SetBackground(true);
        // The clock has to move between going to the background and coming back, because the
        // absence is the difference between the two.
        Host.Clock.SetNow(Host.Clock.Now.AddSeconds(seconds));
        Host.Stage.SetBackground(false);
        Host.Step(2);

        Assert.Equal(reloads ? ["loading"] : [], LoadedScenes);
    }

    [Fact]
    public async Task The_settings_button_of_a_tab_opens_the_settings()
    {
        await FillCatalog();
        var m = OpenMain();
        Host.Click("TabMeditate(Clone)/SafeArea/Top/SettingsButton");
        Host.Step();
        Assert.NotNull(Host.Stage.FindPath("Overlays/CanvasSettings"));
        Host.Click("CanvasSettings/SafeArea/Header/CloseButton");
        Host.Step();
        // Checks that the screen has really gone; otherwise the next lookup could find the old one
        // and pass without the Sleep button working.
        Assert.Null(Host.Stage.FindPath("CanvasSettings"));

        m.changetab("Sleep");
        Host.Step();
        Host.Click("TabSleep(Clone)/SafeArea/Header/MenuButton");
        Host.Step();
        Assert.NotNull(Host.Stage.FindPath("Overlays/CanvasSettings"));
        Host.Click("CanvasSettings/SafeArea/Header/CloseButton");
        Host.Step();

        m.changetab("Affirmation");
        Host.Step();
        Host.Click("TabAffirmation(Clone)/SafeArea/Header/MenuButton");
        Host.Step();
        Assert.NotNull(Host.Stage.FindPath("Overlays/CanvasSettings"));
    }
}
