/*
 * Exercises the freemeditation panel, where a duration and three options are chosen before the
 * timer opens. OpenTimerTab brings the real main scene to that panel, and the tests then click,
 * type or press keys and read the result from the panel's fields and its visible controls. The
 * first visit also puts up a tip, which tests working on the panel beneath it must remove or close
 * first. Starting hands the choices to a freemeditationplayer, whose fields are compared with
 * them.
 */
using Halvo.Engine;
using Halvo.menu;
using Halvo.sleep;
using Halvo.Tests.menu;

namespace Halvo.Tests.sleep;

/// <summary>The timer's set-up, the "Timer" sub-tab of the meditation tab in the main scene over the test back end.</summary>
public sealed class FreeMeditationSetupTest(BackEnd back) : MenuTestBase(back)
{
    const string Panel = "TabMeditate(Clone)/SafeArea/Panels/TimerPanel/";

    /// <summary>
    /// The free program is created before the scene opens, as the timer's session comes from it.
    /// The question overlay is removed if present, since it would lie over the strip that is
    /// clicked next.
    /// </summary>
    freemeditation OpenTimerTab()
    {
        Returning();
        content.CreateFreeProgram();
        OpenMain();
        Host.Stage.Find("HowDoYouFeelToday(Clone)")?.Destroy();
        Host.Click("Strip/Timer");
        Host.Advance(0.5);
        return Host.Node(Panel).Require<freemeditation>();
    }

    // Tab ends the edit and leaves the set-up open (Enter would start the timer).
    void TypeDuration(string text)
    {
        // What is typed replaces the duration in the field instead of extending it: 25 typed over
        // 15 gives 25, not 1525.
        Host.Click(Panel + "Header/Dial");
        Host.Type(text);
        Host.Press(Key.Tab);
    }

    [Fact]
    public void The_timer_tab_opens_on_the_defaults_with_its_tip_the_first_time()
    {
        var setup = OpenTimerTab();

        Assert.Equal("15", setup.fieldTime.Text);
        Assert.Equal((true, false, false), (setup.imgBellEnd.IsOn, setup.imgBellMinute.IsOn, setup.imgBellBreathing.IsOn));
        Assert.Equal(MenuText.T("tuto/FirstTutoTitle/Timer"), Host.TextOf("TutoMainMenu(Clone)/Top/Card/Title"));
        Assert.NotEqual("", MenuText.T("tuto/FirstTutoTitle/Timer"));
    }

    /// <summary>
    /// Numbers outside the range go to the nearer bound: 3 and 0 become 5, 90 becomes 60. Text that
    /// gives no number falls back to the last duration, here the default of 15.
    /// </summary>
    [Theory]
    [InlineData("3", 5)]
    [InlineData("90", 60)]
    [InlineData("0", 5)]
    [InlineData("60", 60)]
    [InlineData("25", 25)]
    [InlineData("", 15)]
    [InlineData("x", 15)]
    public void A_typed_duration_is_kept_between_5_and_60_and_an_empty_one_restores_the_last(string typed, int expected)
    {
        var setup = OpenTimerTab();
        Host.Stage.Find("TutoMainMenu(Clone)")?.Destroy();

        TypeDuration(typed);

        Assert.Equal(expected, setup.iTime);
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), setup.fieldTime.Text);
    }

    /// <summary>
    /// A step goes to the next multiple of five rather than adding or taking five: from 17, Less
    /// gives 15, not 12. The four further steps give 10, 5, 5, 5, and from 58 More gives 60 and
    /// stays there.
    /// </summary>
    [Fact]
    public void The_steps_go_by_five_and_stop_at_the_bounds()
    {
        var setup = OpenTimerTab();
        Host.Stage.Find("TutoMainMenu(Clone)")?.Destroy();
        var seen = new List<int>();
        Host.Click(Panel + "Header/More");
        seen.Add(setup.iTime);
        TypeDuration("17");
        Host.Click(Panel + "Header/Less");
        seen.Add(setup.iTime);
        for (var i = 0; i < 4; i++)
        {
            Host.Click(Panel + "Header/Less");
        }
        seen.Add(setup.iTime);
        TypeDuration("58");
        Host.Click(Panel + "Header/More");
        Host.Click(Panel + "Header/More");
        seen.Add(setup.iTime);

        Assert.Equal([20, 15, 5, 60], seen);
        Assert.Equal("60", setup.fieldTime.Text);
    }

    [Fact]
    public void From_the_keyboard_Up_and_Down_step_the_duration_and_Enter_starts_the_timer()
    {
        var setup = OpenTimerTab();
        // Enter closes the tip here; it does not yet reach the panel and start the timer.
        Host.Press(Key.Enter);
        Host.Advance(0.5);
        Assert.Null(Host.Stage.FindPath("TutoMainMenu(Clone)"));

        // One stop for the duration, not the dial and its field.
        var stops = Host.Stage.Keyboard.Focusables().Select(n => n.Name).ToList();
        Assert.Equal(1, stops.Count(n => n is "Dial" or "Field"));
        // At most 12 presses, so a field that cannot be reached ends in a failed assertion below
        // and not in an endless loop.
        for (var i = 0; i < 12 && Host.Stage.Keyboard.Focused?.Name != "Field"; i++) Host.Press(Key.Tab);
        Host.Press(Key.Up);
        Host.Press(Key.Up);
        Host.Press(Key.Down);
        // From the default 15, two steps up and one down: 20, 25, 20.
        Assert.Equal(20, setup.iTime);
        Host.Press(Key.Enter);

        var player = Host.Node(freemeditationplayer.RootName).Require<freemeditationplayer>();
        Assert.Equal(20, player.iMin);
    }

    [Fact]
    public void The_rows_switch_their_options_and_start_opens_the_timer_with_them()
    {
        var setup = OpenTimerTab();
        Host.Stage.Find("TutoMainMenu(Clone)")?.Destroy();
        Host.Click(Panel + "List/BellEnd");
        Host.Click(Panel + "List/BellMinute");
        // A click on the label inside a row has to switch the option just as one on the row does.
        Host.Click(Panel + "List/Breathing/Label");
        Assert.Equal((false, true, true), (setup.bBellEnd, setup.bBellMinute, setup.bBreathing));
        Assert.Equal((false, true, true), (setup.imgBellEnd.IsOn, setup.imgBellMinute.IsOn, setup.imgBellBreathing.IsOn));

        // A duration still being typed counts.
        Host.Click(Panel + "Header/Dial");
        Host.Type("30");
        // Start is pressed with the edit still open, without the Tab that TypeDuration uses, so
        // the panel itself must take over the pending 30.
        Host.Click(Panel + "StartButton");

        var player = Host.Node(freemeditationplayer.RootName).Require<freemeditationplayer>();
        Assert.Equal((30, false, true, true), (player.iMin, player.bBellEnd, player.bBellMinute, player.bGuided));
        Assert.Equal("30:00", player.tmpTimeLeft.Value);
        // The start button only opens the player; the time does not run until play is pressed
        // there.
        Assert.False(player.bStarted);
    }
}
