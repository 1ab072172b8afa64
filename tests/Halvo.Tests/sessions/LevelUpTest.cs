/*
 * Exercises the level-up screen, from its wait for a quote picture to its closing after a share.
 * The screen starts at scale zero and either becomes visible once the picture is there or destroys
 * its node when the picture cannot be had. Tests that click a button therefore first run the host
 * until IsVisible. The last test reaches the screen through GameOver instead of building it
 * directly.
 */
using System.Numerics;
using Halvo.Engine;
using Halvo.sessions;

namespace Halvo.Tests.sessions;

public sealed class LevelUpTest : PlayerTestBase
{
    /// <summary>
    /// Activates the node and runs one step, so the screen has started but its picture is normally
    /// still on the way.
    /// </summary>
    levelup Open()
    {
        var screen = levelup.Build(Canvas);
        screen.Node.SetActive(true);
        Host.Step();
        return screen;
    }

    [Fact]
    public void The_screen_stays_hidden_until_its_quote_picture_has_arrived()
    {
        var screen = Open();
        // Scale zero is what hides the screen; the node itself is already active.
        Assert.Equal(Vector2.Zero, screen.rectscreen.Scale);

        Assert.True(Host.RunUntil(() => screen.IsVisible));

        Assert.NotNull(screen.texture);
        Assert.Same(screen.texture, screen.imgQutoe.Sprite);
    }

    [Fact]
    public void Offline_the_screen_goes_away_without_showing()
    {
        data.ServerBase = new Uri("http://127.0.0.1:1/");
        var screen = Open();

        Assert.True(Host.RunUntil(() => screen.Node.IsDestroyed));
        // The scale is still zero on the destroyed screen, which shows that it never appeared
        // before going away.
        Assert.Equal(Vector2.Zero, screen.rectscreen.Scale);
    }

    [Fact]
    public void A_missing_picture_closes_the_screen()
    {
        var terms = Halvo.Engine.Localization.Localizer.Instance;
        // Replaces the term that the picture's name is taken from, in both languages, with a name
        // the back end has no picture for. The connection works here, unlike in the offline test,
        // so the missing picture alone closes the screen.
        terms.LoadText("key\ten\tfr\nShareLevelUp\tno_such_quote_\tno_such_quote_\n", "test");
        var screen = Open();

        Assert.True(Host.RunUntil(() => screen.Node.IsDestroyed));
    }

    [Fact]
    public void Sharing_shows_the_end_button_then_thanks_then_closes_after_three_seconds()
    {
        var events = new List<string>();
        // Collects event names in a list in place of the normal sender, so this test checks the
        // name without involving the back end.
        PlayerServices.SendEvent = events.Add;
        var screen = Open();
        Assert.True(Host.RunUntil(() => screen.IsVisible));

        Host.Click("LevelUp/Screen/ShareButton");
        Assert.Equal(1, ShareCalls);
        Assert.Equal(["Halvo_lvl_up_click_share"], events);
        Assert.True(screen.mask.ActiveSelf);
        Assert.True(screen.BtnEndShare.ActiveSelf);

        Host.Click("LevelUp/Screen/EndShareButton");
        Assert.False(screen.objBtnShare.ActiveSelf);
        Assert.True(screen.objThanksShare.ActiveSelf);
        // The two advances bracket the delay: the first stops 0.2 seconds short, the second ends
        // 0.1 seconds past it.
        Host.Advance(levelup.ThanksSeconds - 0.2);
        Assert.False(screen.Node.IsDestroyed);
        Host.Advance(0.3);
        Assert.True(screen.Node.IsDestroyed);
    }

    [Fact]
    public void The_share_event_reaches_the_back_end_and_the_local_log_as_a_usage_event()
    {
        var screen = Open();
        Assert.True(Host.RunUntil(() => screen.IsVisible));

        Host.Click("LevelUp/Screen/ShareButton");

        var logged = Assert.Single(Analytics.ReadLog(), e => e.Name == AnalyticsEvents.LevelUpClickShare);
        Assert.Equal(Analytics.Usage, logged.Service);
        // The event is sent in the background, so the back end's table is polled until it turns
        // up, whereas the local log can be read right after the click.
        Assert.True(Host.RunUntil(() => KeptEvents().Contains((AnalyticsEvents.LevelUpClickShare, Analytics.Usage))),
            "the back end kept: " + string.Join(", ", KeptEvents()));
    }

    /// <summary>The events the back end kept for this account: name and service.</summary>
    List<(string Name, string Service)> KeptEvents()
    {
        // Reads the server's database file directly. Read-only mode keeps the test from changing
        // it, and without pooling the file handle is released when the connection is disposed.
        using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Dir.File("server/halvo.db") + ";Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT \"name\", \"service\" FROM halvo_event WHERE \"account\" = $a ORDER BY \"id\"";
        cmd.Parameters.AddWithValue("$a", data.user.id);
        var list = new List<(string, string)>();
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            list.Add((r.GetString(0), r.GetString(1)));
        }
        return list;
    }

    [Fact]
    public void The_end_screen_opens_it_when_the_level_went_up()
    {
        // The stored level and the finished listening must be in place before GameOver is created,
        // as the rise from level 1 is worked out from them.
        data.user.level = 1;
        data.historique.Add(new myclass.Historique { session = 101, @goto = 100, date = Now });
        var screen = GameOver.Create(Canvas, Session(101), null);
        Host.Step();
        Assert.Null(Host.Stage.FindPath("GameOver/LevelUp"));

        // The level-up screen is absent on the first step and is only looked up once the progress
        // bar's time has passed, with 0.6 seconds to spare.
        Host.Advance(GameOver.BarSeconds + 0.6);
        var shown = screen.Node.Get(levelup.RootName).Require<levelup>();
        Assert.True(Host.RunUntil(() => shown.IsVisible));

        Assert.Equal("Sprout", Host.TextOf("GameOver/LevelUp/Screen/Level"));
    }
}
