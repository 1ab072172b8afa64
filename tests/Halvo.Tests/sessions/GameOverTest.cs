/*
 * Checks the screen shown after a session: points and level bar, level and streak reports, rating,
 * tags, comment, next session, sharing and leaving. Most tests set the stored level and a history,
 * then call EndOf, which adds the finished play before it creates the screen, so the screen has to
 * work out the state before that play itself. Tests that write a review first need a tracker from
 * RegisteredTracker, because the rate, tag and comment go to that play's row in the back end. The
 * stored level and the history are set separately, and a level-up shows when they disagree.
 */
using Halvo.Engine;
using Halvo.sessions;
using myclass;

namespace Halvo.Tests.sessions;

public sealed class GameOverTest : PlayerTestBase
{
    const string Review = "GameOver/SafeArea/Scroll/Viewport/GameOverContainer/CardReview/";

    /// <summary>A finished play of a session on a day some days before today.</summary>
    Historique Finished(int sessionId, int daysAgo = 0)
    {
        // Placed at nine in the morning, so daysAgo alone decides which calendar day the play
        // counts for.
        var date = Now.Date.AddDays(-daysAgo).AddHours(9);
        // The id is the history's length plus one, so it is unique only if each play is added
        // before the next is made.
        return new Historique { id = data.historique.Count + 1, session = sessionId, @goto = 100, date = date, datestart = data.FormatDate(date, data.FormatPlayStart) };
    }

    /// <summary>A history worth <paramref name="points"/> lotus: a first play (20), then 5-point plays.</summary>
    void HistoryWorth(int points)
    {
        // The session is added even for zero points, while the history then stays empty.
        data.session.Add(new SessionV2 { id = 900, program = 8, point = 5, name = "Five" });
        if (points == 0)
        {
            return;
        }
        data.historique.Add(Finished(900));
        // For 45 points, the first play gives 20 and five more give 25. Only 0, 20 and steps of 5
        // above it can be reached; the assertion below stops a test that asks for another value or
        // starts with a history.
        for (var p = 20; p < points; p += 5)
        {
            data.historique.Add(Finished(900));
        }
        Assert.Equal(points, data.Points);
    }

    /// <summary>The end screen after a play of <paramref name="ses"/> that the tracker already put in the history.</summary>
    GameOver EndOf(SessionV2 ses, trackersession? tracker = null)
    {
        // The play goes in before the screen is created, so data.Points already includes what this
        // session earned.
        data.historique.Add(Finished(ses.id));
        special.SetHistoriqueIds();
        var screen = GameOver.Create(Canvas, ses, tracker);
        Host.Step();
        return screen;
    }

    async Task<trackersession> RegisteredTracker(SessionV2 ses)
    {
        var tracker = Canvas.Add("Tracked").AddComponent<trackersession>();
        Host.Step();
        tracker.StartTracker(ses);
        // Waits for the registration, so that what a test sends afterwards has a row to land in.
        Assert.True(Host.RunUntil(() => tracker.IsRegistered));
        await Task.CompletedTask;
        return tracker;
    }

    /// <summary>
    /// The points are divided by the threshold of their level: 10 / 20, 45 / 50, 60 / 100, 150 /
    /// 200. From 2500 on the bar stays full, while negative points are not raised to zero, so -10
    /// gives -0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(10f, 0.5f)]
    [InlineData(45f, 0.9f)]
    [InlineData(60f, 0.6f)]
    [InlineData(150f, 0.75f)]
    [InlineData(999f, 0.999f)]
    [InlineData(2499f, 0.9996f)]
    [InlineData(2500f, 1f)]
    [InlineData(90000f, 1f)]
    [InlineData(-10f, -0.5f)]
    public void The_bar_is_the_points_over_the_threshold_of_their_level(float points, float expected)
        => Assert.Equal(expected, GameOver.getpourcentbar(points), 3);

    [Fact]
    public async Task A_session_that_raises_the_level_fills_the_bar_asks_for_a_rating_and_reports_the_level()
    {
        // Signed up with an address, because a guest without one sends no milestone reports.
        await SignUpGuest("calm@example.org");
        data.user.level = 2;
        HistoryWorth(45);
        var ses = Session(101);

        var screen = EndOf(ses);

        Assert.Equal(55, data.Points);
        // 45 of 50 points is 0.9. The session brings 55, past the threshold, so the bar runs to
        // full rather than to the new level's share.
        Assert.Equal((0.9f, 1f), (screen.fBarFrom, screen.fBarTo));
        Assert.Equal("Sprout", Host.TextOf("CardResult/CurrentLevel"));
        Assert.Equal("Bud", Host.TextOf("CardResult/NextLevel"));
        Assert.Equal("+10 lotus", Host.TextOf("CardResult/LotusEarnTxt"));
        Assert.True(screen.bAskReviewScheduled);
        Host.Advance(GameOver.BarSeconds + 0.1);
        Assert.Equal(1f, Host.Node("CardResult/BackgroundBar/ProgressBar").Require<Image>().FillAmount);
        // The rating request must wait for its own delay; it is not up yet when the bar has
        // finished.
        Assert.Null(Host.Stage.FindPath("Dialog/Card/Title"));
        Host.Advance(GameOver.AskReviewDelay - GameOver.BarSeconds);
        Assert.Equal("Enjoying Halvo?", Host.TextOf("Dialog/Card/Title"));
        Assert.True(Host.RunUntil(() => Reports("levelup").Count > 0));
        Assert.Equal([3L], Reports("levelup"));
        // Behind the level-up screen the card moved on to the new level rather than stay full on the old one.
        Host.Advance(GameOver.BarSeconds);
        Assert.Equal(("Bud", "Leaf"), (Host.TextOf("CardResult/CurrentLevel"), Host.TextOf("CardResult/NextLevel")));
        // Against the new threshold of 100, the 55 points fill 0.55 of the bar.
        Assert.Equal(GameOver.getpourcentbar(55), Host.Node("CardResult/BackgroundBar/ProgressBar").Require<Image>().FillAmount, 3);
    }

    /// <summary>
    /// 60 points go to 70 of 100 without a new level. At 2600 the top level is reached, so the bar
    /// stays full and no next name is shown. From nothing, the first play's 20 points fill the
    /// first level exactly.
    /// </summary>
    [Theory]
    [InlineData(3, 60, 0.6f, 0.7f, "Bud", "Leaf")]
    [InlineData(10, 2600, 1f, 1f, "Enlightened", "")]
    [InlineData(1, 0, 0f, 1f, "Seed", "Sprout", "+20 lotus")]
    public void The_level_step_shows_the_stored_level_and_moves_the_bar(int stored, int before, float from, float to, string current, string next,
        string earned = "+10 lotus")
    {
        data.user.level = stored;
        HistoryWorth(before);

        var screen = EndOf(Session(101));

        Assert.Equal((from, to), (screen.fBarFrom, screen.fBarTo));
        Assert.Equal(current, Host.TextOf("CardResult/CurrentLevel"));
        Assert.Equal(next, Host.TextOf("CardResult/NextLevel"));
        // The first finished play is worth 20 whatever its session: that is what it earned.
        Assert.Equal(earned, Host.TextOf("CardResult/LotusEarnTxt"));
        Host.Advance(GameOver.BarSeconds + 0.1);
        Assert.Equal(to, Host.Node("CardResult/BackgroundBar/ProgressBar").Require<Image>().FillAmount, 3);
    }

    [Fact]
    public void Keeping_the_level_asks_for_a_rating_only_on_a_lucky_draw()
    {
        data.user.level = 3;
        HistoryWorth(60);
        GameOver.Random01 = () => 0.5;
        // The draw must be above one half: 0.5 does not ask, 0.51 does. The 60 points become 70,
        // still within level 3, so no level-up can ask instead.
        Assert.False(EndOf(Session(101)).bAskReviewScheduled);

        GameOver.Random01 = () => 0.51;
        // Created directly, without a further play in the history, so that only the draw differs
        // from the case above.
        Assert.True(GameOver.Create(Canvas, Session(102), null).bAskReviewScheduled);
    }

    [Theory]
    [InlineData(4, new long[0])]
    [InlineData(10, new long[] { 10 })]
    [InlineData(3, new long[] { 3 })]
    public async Task A_day_streak_milestone_is_reported_when_the_current_run_reaches_it(int days, long[] expected)
    {
        await SignUpGuest("calm@example.org");
        // One play on each earlier day, down to yesterday; the play EndOf adds today completes the
        // run. For 3 days that is two days ago, yesterday and today.
        for (var d = days - 1; d >= 1; d--)
        {
            data.historique.Add(Finished(101, d));
        }
        // The stored level is set to what the points will give after the coming play, so no
        // level-up mixes into a streak test.
        data.user.level = data.LevelFor(data.Points + 10);

        await AllReported(EndOf(Session(102)));

        Assert.Equal(expected, Reports("daysinarow"));
    }

    [Fact]
    public async Task A_milestone_is_reported_once_not_again_after_a_second_session_that_day()
    {
        await SignUpGuest("calm@example.org");
        data.historique.Add(Finished(101, 2));
        data.historique.Add(Finished(101, 1));
        // Twenty points ahead this time, for the two sessions that follow.
        data.user.level = data.LevelFor(data.Points + 20);

        await AllReported(EndOf(Session(102)));
        // The run is still three days long after the second session, so the length alone would
        // match the milestone again; it must not be reported twice.
        await AllReported(EndOf(Session(103)));

        Assert.Equal([3L], Reports("daysinarow"));
    }

    [Fact]
    public async Task A_best_run_in_the_past_is_not_reported_for_a_new_run()
    {
        await SignUpGuest("calm@example.org");
        // Ten days in a row that ended three weeks ago: the best run is 10, yet today's play
        // starts a new run of 1.
        for (var d = 30; d >= 21; d--)
        {
            data.historique.Add(Finished(101, d));
        }
        data.user.level = data.LevelFor(data.Points + 10);
        special.SetHistoriqueIds();
        Assert.Equal(10, data.GetDaysInARow());

        await AllReported(EndOf(Session(102)));

        Assert.Equal(1, data.CurrentDaysInARow());
        Assert.Empty(Reports("daysinarow"));
    }

    /// <summary>Waits until every report the screen sent has been answered.</summary>
    async Task AllReported(GameOver screen)
    {
        // A test that expects no report is only meaningful after this wait, since a request still
        // under way would not have been counted.
        foreach (var report in screen.SentReports)
        {
            await report.Completion;
        }
    }

    [Fact]
    public void A_guest_without_an_e_mail_sends_no_milestone()
    {
        data.user.level = 2;
        HistoryWorth(45);
        // With today's play these make a run of three days, and the points lie above the stored
        // level, so both milestones would be due for a user with an address.
        data.historique.Add(Finished(101, 2));
        data.historique.Add(Finished(101, 1));

        EndOf(Session(101));
        Host.Advance(1);

        Assert.Empty(Reports("levelup"));
        Assert.Empty(Reports("daysinarow"));
    }

    [Fact]
    public void The_next_session_card_plays_the_following_session()
    {
        SessionV2? loaded = null;
        // Replaces the loader with one that only records the session, so the click can be checked
        // without starting a player.
        PlayerServices.LoadSession = (_, s) => loaded = s;
        data.user.level = 2;

        EndOf(Session(101));
        Assert.Equal("Foundation 2", Host.TextOf("CardNext/Session/tmptitle"));
        Assert.Equal("2", Host.TextOf("CardNext/Session/tmpId"));
        Host.Click("CardNext/Session");

        // Compared by reference: the card passes on the catalog's own session, not one with equal
        // values.
        Assert.Same(Session(102), loaded);
        Assert.Null(Host.Stage.Find(GameOver.RootName));
    }

    [Fact]
    public void A_sleep_story_ends_on_the_dark_background()
    {
        data.user.level = 2;
        EndOf(Session(300));

        Assert.True(Host.Node("GameOver/BlackCover").ActiveSelf);
        Assert.Equal(PlayerLook.DarkBackground, Host.Stage.ClearColor);
        // A sleep story offers no following session, which would keep the user awake on a screen
        // made dark.
        Assert.Null(Host.Stage.FindPath("CardNext"));
    }

    [Fact]
    public void The_last_session_of_a_program_has_no_next_card()
    {
        data.user.level = 2;
        // Session 103 is the last of its program, so nothing follows it.
        EndOf(Session(103));
        Assert.Null(Host.Stage.FindPath("CardNext"));
        Assert.Equal("Foundation 3", Host.TextOf("CardResult/Session/tmptitle"));
    }

    [Fact]
    public async Task Stars_turn_the_review_card_to_its_side_once_per_change_and_reach_the_back_end()
    {
        data.user.level = 2;
        var tracker = await RegisteredTracker(Session(101));
        var screen = EndOf(Session(101), tracker);

        Host.Click(Review + "ListStars/Rate3");
        Host.Click(Review + "ListStars/Rate2");
        // Three and two stars belong to the same side, so the card turned once for the first and
        // not again for the second.
        Assert.Equal((GameOver.BadState, 1), (screen.strReviewSide, screen.iSideChanges));
        // Stars are full up to the chosen one, so lowering the rating from three to two must empty
        // the third again.
        Assert.Same(Icons.StarFull, Host.Node(Review + "ListStars/Rate2/Star").Require<Image>().Sprite);
        Assert.Same(Icons.StarEmpty, Host.Node(Review + "ListStars/Rate3/Star").Require<Image>().Sprite);

        Host.Click(Review + "ListStars/Rate5");
        Assert.Equal((GameOver.GoodState, 2), (screen.strReviewSide, screen.iSideChanges));
        // The row ends with the last rating, although three were sent.
        await WaitForServer(r => r.Single().rate == 5);
    }

    [Fact]
    public async Task A_tag_is_marked_and_sent()
    {
        data.user.level = 2;
        var tracker = await RegisteredTracker(Session(101));
        EndOf(Session(101), tracker);

        Host.Click(Review + "TagText/listTag/Res2");

        // A tag's Text node is its mark; it is present only on the chosen tag.
        Assert.True(Host.Node(Review + "TagText/listTag/Res2/Text").ActiveSelf);
        Assert.Null(Host.Stage.FindPath(Review + "TagText/listTag/Res1/Text"));
        await WaitForServer(r => r.Single().tag == "rested");
    }

    [Fact]
    public async Task After_a_low_rating_the_tags_say_what_could_be_better()
    {
        data.user.level = 2;
        var tracker = await RegisteredTracker(Session(101));
        EndOf(Session(101), tracker);
        // A local function, read again after each rating, because the same six buttons change
        // their labels.
        string Labels() => string.Join(", ", Enumerable.Range(1, 6).Select(i => Host.TextOf(Review + "TagText/listTag/Res" + i + "/Label")));

        Host.Click(Review + "ListStars/Rate5");
        Assert.Equal("Calm, Rested, Focused, Grateful, Joyful, Something else", Labels());
        Host.Click(Review + "TagText/listTag/Res1");
        Host.Click(Review + "ListStars/Rate2");
        Assert.Equal("Too long, The voice, The sound, Hard to follow, Distracted, Something else", Labels());
        // The mark set under the good labels is cleared, as the same button now means something
        // else.
        Assert.Null(Host.Stage.FindPath(Review + "TagText/listTag/Res1/Text"));
        Host.Click(Review + "TagText/listTag/Res2");
        // The second button now sends "voice", where after a good rating it sends "rested".
        await WaitForServer(r => r.Single() is { rate: 2, tag: "voice" });
    }

    [Fact]
    public async Task The_last_tag_also_puts_the_keyboard_in_the_comment_field_and_the_comment_is_sent_when_done()
    {
        data.user.level = 2;
        var tracker = await RegisteredTracker(Session(101));
        EndOf(Session(101), tracker);

        // Scrolls the tags into view, since a click only reaches what is on the screen.
        Host.Scroll("GameOver/SafeArea/Scroll/Viewport", -40);
        Host.Click(Review + "TagText/listTag/Res6");
        Assert.Same(Host.Node(Review + "FieldReview").Require<InputField>(), Host.Stage.Focus);
        Host.Type("Too short, but kind");
        Host.Press(Key.Enter);

        await WaitForServer(r => r.Single() is { tag: "other", Feedback: "Too short, but kind" });
        Assert.True(Host.RunUntil(() => Host.Node(Review + "ReviewButton").Require<Animator>().Enabled));
    }

    [Theory]
    [InlineData("k", "")]
    [InlineData("ok", "ok")]
    public async Task Only_a_comment_of_two_characters_or_more_is_sent(string typed, string stored)
    {
        data.user.level = 2;
        var tracker = await RegisteredTracker(Session(101));
        var screen = EndOf(Session(101), tracker);
        var field = screen.tContainer.Get("CardReview/FieldReview").Require<InputField>();
        var confirmation = screen.tContainer.Get("CardReview/ReviewButton").Require<Animator>();

        field.Text = typed;
        screen.WriteReview(field, confirmation);
        // Sent after the comment as a sign to wait for: an empty comment column alone would match
        // before anything had been written.
        tracker.SendRate(1);

        // Both writes have landed once the row shows the rate and the comment expected.
        await WaitForServer(r => r.Single() is { rate: 1 } h && h.Feedback == stored);
        if (stored.Length > 0)
        {
            Assert.True(Host.RunUntil(() => confirmation.Enabled));
            Assert.Equal("Thank you for your words", HeadlessHost.TextOf(confirmation.Node));
        }
        else
        {
            // With a single character nothing is sent, so no thanks may appear either.
            Assert.False(confirmation.Enabled);
        }
    }

    [Fact]
    public async Task Escape_closes_the_level_up_then_leaves_the_end_screen()
    {
        await SignUpGuest("calm@example.org");
        data.user.level = 2;
        HistoryWorth(45);
        var loaded = false;
        // Registered before the screen exists, so leaving it sets the flag instead of loading the
        // real main scene.
        Host.Stage.RegisterScene("main", _ => loaded = true);
        EndOf(Session(101));
        Host.Advance(GameOver.BarSeconds + 0.6);
        // It shows once its quote picture is in.
        Assert.True(Host.RunUntil(() => Host.Stage.FindComponent<levelup>() is { IsVisible: true }));

        Host.Press(Key.Escape);
        // The first Escape closes only the top layer; the flag stays false until the second.
        Assert.Null(Host.Stage.FindPath("GameOver/LevelUp"));
        Assert.False(loaded);
        Host.Press(Key.Escape);
        Host.Step();
        Assert.True(loaded);
    }

    [Fact]
    public async Task A_comment_that_cannot_reach_the_back_end_now_is_kept_said_so_and_sent_later()
    {
        data.user.level = 2;
        var tracker = await RegisteredTracker(Session(101));
        var screen = EndOf(Session(101), tracker);
        var field = screen.tContainer.Get("CardReview/FieldReview").Require<InputField>();
        var confirmation = screen.tContainer.Get("CardReview/ReviewButton").Require<Animator>();
        // The network goes away between the registration and the comment.
        var server = data.ServerBase;
        // Nothing answers at this port, so the comment fails at once and goes to the outbox.
        data.ServerBase = new Uri("http://127.0.0.1:1/");

        field.Text = "Lovely";
        screen.WriteReview(field, confirmation);

        Assert.True(Host.RunUntil(() => confirmation.Enabled));
        Assert.Equal(Halvo.Engine.Localization.Localizer.Instance.Text("gameover/review kept"), HeadlessHost.TextOf(confirmation.Node));
        var label = confirmation.Node.Require<Text>();
        Assert.True(label.PreferredHeightFor(confirmation.Node.Size.X) <= confirmation.Node.Size.Y, "the message does not fit its row");
        // The outbox is sent only after the server address is back, or the retry would fail like
        // the first attempt.
        data.ServerBase = server;
        ReportOutbox.Shared.Send(Host.Stage);
        Assert.Equal("Lovely", (await WaitForServer(r => r.Single().Feedback.Length > 0)).Single().Feedback);
    }

    [Fact]
    public void The_rating_request_never_shows_once_the_user_went_to_rate()
    {
        data.user.level = 2;
        var screen = EndOf(Session(101));
        screen.AskReview();
        Host.Click("Dialog/Card/Buttons/Ok");
        // The stored preference, not the screen, remembers the answer, so a later request stays
        // away on other screens too.
        Assert.Equal(1, data.Prefs.GetInt(PrefKeys.Rated));

        screen.AskReview();
        Host.Step();
        Assert.Null(Host.Stage.FindPath("Dialog/Card/Title"));
    }

    [Fact]
    public void The_share_card_shows_the_quote_picture_and_shares_it()
    {
        data.user.level = 2;
        var screen = EndOf(Session(101));

        // The picture arrives after the screen is built, so sharing has to wait until textureShare
        // is set.
        Assert.True(Host.RunUntil(() => screen.textureShare is not null));
        Assert.Null(Host.Stage.FindPath("CardShare/Image/Loading"));
        Host.Scroll("GameOver/SafeArea/Scroll/Viewport", -40);
        Host.Click("CardShare/ShareButton");
        Assert.Equal(1, ShareCalls);
        // The JPEG quote goes out as the PNG the desktop saves, the same picture.
        Assert.True(PngWriter.IsPng(SharedPicture!));
        using var shared = Sprite.FromBytes(SharedPicture!)!;
        // The size is read from the shared bytes themselves, which shows that the conversion kept
        // the picture's 16 by 12 pixels.
        Assert.Equal((16, 12), (shared.Width, shared.Height));
    }

    [Fact]
    public void Offline_the_end_screen_has_no_share_card()
    {
        data.user.level = 2;
        // Both addresses are cut off before the screen is created, since it starts fetching the
        // quote picture from then on.
        data.ServerBase = new Uri("http://127.0.0.1:1/");
        data.CdnBase = new Uri("http://127.0.0.1:1/cdn/");

        EndOf(Session(101));

        Assert.True(Host.RunUntil(() => Host.Stage.FindPath("CardShare") is null));
        // Only the share card depends on the picture; the review card stays, as a comment can be
        // kept and sent later.
        Assert.NotNull(Host.Stage.FindPath("CardReview"));
    }

    [Fact]
    public void Leaving_loads_the_main_scene()
    {
        var loaded = false;
        Host.Stage.RegisterScene("main", _ => loaded = true);
        data.user.level = 2;
        EndOf(Session(101));

        Host.Click("GameOver/SafeArea/BackButton");

        // The back button loads the main scene directly, with no frame stepped in between, unlike
        // the Escape test.
        Assert.True(loaded);
    }
}
