/*
 * Reaches the help screen from the quit panel of a running session, and the rating panel directly
 * on the canvas. The rating tests check both outcomes: going to the store page keeps the end of a
 * session from asking again, while closing the panel stores nothing.
 */
using Halvo.sessions;
using Halvo.settings;
using Halvo.Tests.sessions;

namespace Halvo.Tests.settings;

/// <summary>Help and rating as the session screens reach them.</summary>
public sealed class FromThePlayerTest : PlayerTestBase
{
    [Fact]
    public void Need_help_in_the_quit_panel_opens_the_help_screen_above_the_player()
    {
        var player = OpenPlayer(Session(101), 60_000);
        player.Back();
        Host.Click("Quitting/Card/FaqButton");
        Host.Step(2);

        var help = Host.Stage.FindComponent<faq>();
        Assert.NotNull(help);
        Assert.True(help.Node.SiblingIndex > player.Node.SiblingIndex, "the help screen opens above the player");
        Assert.NotNull(Host.Stage.FindPath("Help/SafeArea/Scroll View/Viewport/Content/Main_0"));
    }

    [Fact]
    public void A_user_who_rated_from_the_panel_is_not_asked_again_at_the_end_of_a_session()
    {
        var opened = new List<string>();
        // Records the address instead of opening it, and returns true as a successful opening
        // would. The delegate is static, hence the reset in the finally block.
        Links.Open = url => { opened.Add(url); return true; };
        try
        {
            managerateus.Open(Canvas);
            Host.Step();
            Host.Click("RateUs/Card/RateButton");
            Assert.Equal([Halvo.menu.menumanager.StorePage], opened);
            Assert.Null(Host.Stage.FindPath("RateUs"));

            // Puts session 101 into the history before its end screen is created, so AskReview
            // runs as after a played session.
            data.historique.Add(new myclass.Historique { id = 1, session = 101, @goto = 100, date = Now });
            special.SetHistoriqueIds();
            var end = GameOver.Create(Canvas, Session(101), null);
            Host.Step();
            end.AskReview();
            Host.Step();
            Assert.Null(Host.Stage.FindPath("Dialog/Card/Title"));
        }
        finally
        {
            Links.Reset();
        }
    }

    [Fact]
    public void Not_now_closes_the_panel_and_remembers_nothing()
    {
        managerateus.Open(Canvas);
        Host.Step();
        Host.Click("RateUs/Card/CloseButton");
        Assert.Null(Host.Stage.FindPath("RateUs"));
        // Tests for the key itself, so even a stored "no" would fail.
        Assert.False(data.Prefs.HasKey(PrefKeys.Rated));
    }
}
