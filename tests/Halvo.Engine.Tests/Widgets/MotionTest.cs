/*
 * Tests what moves on screen: the Animator's states and triggers, tweens run as routines, easing
 * curves and the spinner. Most tests build a scene, start a motion, advance the host's clock and
 * look at the node at a chosen moment and again at rest. Besides the final values they check that
 * motion stops asking for frames when it ends, pauses or is hidden. Card supplies the
 * four-transition animator that the trigger tests share.
 */
using System.Numerics;

namespace Halvo.Engine.Tests.Widgets;

public class MotionTest
{
    static Animator Card(WidgetScene s)
    {
        var a = s.Box("Card", 400, 300).AddComponent<Animator>();
        // The state added first is the one the animator starts in.
        a.AddState("Hidden", position: new Vector2(0, -200), scale: new Vector2(0.5f), alpha: 0);
        a.AddState("Shown", position: Vector2.Zero, scale: Vector2.One, alpha: 1);
        // Pressed sets the scale alone and gives no position or alpha.
        a.AddState("Pressed", scale: new Vector2(0.9f));
        a.AddTransition("Hidden", "Shown", "show", duration: 0.5f);
        // A null source means any state, so "hide" is taken from Hidden itself too.
        a.AddTransition(null, "Hidden", "hide", duration: 0.25f);
        a.AddTransition("Shown", "Pressed", "press", duration: 0.1f);
        // No trigger is named: this transition starts by itself after 0.2 seconds in Pressed.
        a.AddTransition("Pressed", "Shown", duration: 0.1f, after: 0.2f);
        return a;
    }

    [Fact]
    public void A_trigger_tweens_the_node_into_its_state()
    {
        var s = new WidgetScene();
        var a = Card(s);
        s.Settle();
        Assert.Equal("Hidden", a.CurrentState);
        Assert.Equal(0, a.Node.Require<CanvasGroup>().Alpha);

        a.SetTrigger("show");
        s.Host.Advance(0.25);
        Assert.True(a.IsInTransition);
        Assert.Equal("Shown", a.NextState);
        // Halfway through the 0.5 second transition the exact alpha depends on the easing, so the
        // test asks only that it is well between the two ends.
        Assert.InRange(a.Node.Require<CanvasGroup>().Alpha, 0.05f, 0.95f);

        s.Settle();
        Assert.Equal("Shown", a.CurrentState);
        Assert.False(a.IsInTransition);
        Assert.Equal(Vector2.Zero, a.Node.AnchoredPosition);
        Assert.Equal(Vector2.One, a.Node.Scale);
        Assert.Equal(1, a.Node.Require<CanvasGroup>().Alpha);
        // Taking the transition uses up the trigger; left set, it would fire again on the next
        // return to Hidden.
        Assert.False(a.IsTriggerSet("show"));
        Assert.False(s.Stage.IsAnimating);
    }

    /// <summary>
    /// Only "hide" can leave Shown for good. "press" goes to Pressed and returns on its timer,
    /// while "show" from Shown and "press" from Hidden match no transition and leave the state as
    /// it is.
    /// </summary>
    [Theory]
    [InlineData("Hidden", "hide", "Hidden")]
    [InlineData("Shown", "hide", "Hidden")]
    [InlineData("Shown", "show", "Shown")]
    [InlineData("Shown", "press", "Shown")]
    [InlineData("Hidden", "press", "Hidden")]
    public void Triggers_take_only_transitions_from_the_current_state(string from, string trigger, string expected)
    {
        var s = new WidgetScene();
        var a = Card(s);
        var entered = new List<string>();
        a.OnStateEntered.AddListener(entered.Add);
        s.Settle();
        a.Play(from);
        // Drops the entries recorded by the start and by Play, so the list holds just what the
        // trigger causes.
        entered.Clear();

        a.SetTrigger(trigger);
        s.Settle();

        Assert.Equal(expected, a.CurrentState);
        // A press comes back by itself after its timed transition.
        if (trigger == "press" && from == "Shown") Assert.Equal(["Pressed", "Shown"], entered);
    }

    [Fact]
    public void A_trigger_no_transition_takes_waits_until_one_does()
    {
        var s = new WidgetScene();
        var a = Card(s);
        s.Settle();
        a.Play("Shown");
        // Shown has no transition for "show", so the trigger stays set instead of being dropped.
        a.SetTrigger("show");
        s.Settle();
        Assert.True(a.IsTriggerSet("show"));

        a.SetTrigger("hide");
        s.Settle();
        // Back in Hidden, the waiting trigger takes it straight on to Shown.
        Assert.Equal("Shown", a.CurrentState);
        Assert.False(a.IsTriggerSet("show"));
    }

    [Fact]
    public void A_looping_animator_sleeps_between_moves_and_speed_zero_freezes_it()
    {
        var s = new WidgetScene();
        var a = s.Box("Breath", 300, 300).AddComponent<Animator>();
        a.AddState("Out", scale: new Vector2(0.6f));
        a.AddState("In", scale: Vector2.One);
        a.AddTransition("Out", "In", duration: 1, after: 0.5f);
        a.AddTransition("In", "Out", duration: 1, after: 0.5f);
        var entered = new List<string>();
        a.OnStateEntered.AddListener(entered.Add);
        s.Host.Advance(6.1);
        // A hold of 0.5 and a move of 1 make 1.5 seconds, so moves end at 1.5, 3, 4.5 and 6. At
        // 6.1 the animator rests in Out, with about 0.4 left until the next move.
        Assert.Equal(["Out", "In", "Out", "In", "Out"], entered);
        // Holding in a state sleeps until the next transition is due instead of taking frames.
        Assert.False(s.Stage.IsAnimating);
        Assert.InRange(s.Stage.SecondsUntilNextWake(), 0.3, 0.45);
        // This leads to about 6.7, some 0.2 seconds into the move to In, so speed 0 has to freeze
        // a half-done move.
        s.Host.Advance(0.6);
        Assert.True(s.Stage.IsAnimating);

        a.Speed = 0;
        var scale = a.Node.Scale;
        var frames = s.Host.FramesDrawn;
        s.Host.Frame();
        s.Host.Advance(5);
        Assert.False(s.Stage.IsAnimating);
        Assert.Equal(scale, a.Node.Scale);
        // One frame may still be drawn as the change of speed takes effect, but none after that.
        Assert.InRange(s.Host.FramesDrawn - frames, 0, 1);

        a.Speed = 1;
        // About 0.8 seconds finish the move, 0.5 are the hold, and the last 0.3 lie in the way
        // back, where the scale differs from the frozen one.
        s.Host.Advance(1.6);
        Assert.NotEqual(scale, a.Node.Scale);
    }

    [Fact]
    public void A_finished_tween_lands_on_its_value_and_stops_asking_for_frames()
    {
        var s = new WidgetScene();
        var node = s.Box("Card", 200, 200);
        // The group has two roles: it runs the routine and holds the alpha that Fade changes.
        var owner = node.AddComponent<CanvasGroup>();
        s.Settle();
        var before = s.Host.FramesDrawn;

        owner.StartRoutine(Tween.Together(
            Tween.Move(node, new Vector2(300, 100), Design.Motion.Normal),
            Tween.Scale(node, new Vector2(2), Design.Motion.Slow, Ease.OutBack),
            Tween.Fade(node, 0.25f, Design.Motion.Fast)));
        s.Host.Advance(Design.Motion.Fast);
        Assert.True(s.Stage.IsAnimating);
        Assert.True(s.Host.FramesDrawn - before >= 8, "a running tween draws every frame");

        // Fast plus Slow outlasts the scale tween. OutBack overshoots on its way, so the checks
        // below also show that it comes back to exactly 2.
        s.Host.Advance(Design.Motion.Slow);
        s.Host.Frame();
        Assert.Equal(new Vector2(300, 100), node.AnchoredPosition);
        Assert.Equal(new Vector2(2), node.Scale);
        Assert.Equal(0.25f, owner.Alpha);
        Assert.False(s.Stage.IsAnimating);
        Assert.False(s.Stage.NeedsTick());

        var settled = s.Host.FramesDrawn;
        s.Host.Advance(3);
        Assert.Equal(settled, s.Host.FramesDrawn);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InOutQuad)]
    public void Easings_start_at_zero_and_end_at_one(Ease ease)
    {
        Assert.Equal(0, Easing.Apply(ease, 0), 4);
        Assert.Equal(1, Easing.Apply(ease, 1), 4);
        // Input past 1 is held at the end value. A frame rarely lands exactly on a tween's end, so
        // without this the value would run past its target.
        Assert.Equal(1, Easing.Apply(ease, 7), 4);
    }

    [Fact]
    public void A_spinner_turns_only_while_shown()
    {
        var s = new WidgetScene();
        var node = s.Box("Busy", 120, 120);
        var spinner = Ui.Spinner(node);
        s.Host.Advance(0.5);
        Assert.True(spinner.IsSpinning);
        Assert.True(s.Stage.IsAnimating);
        var angle = spinner.Angle;

        node.SetActive(false);
        // Hiding the spinner changes the picture, so that frame is run before the count is taken.
        s.Host.Frame();
        var frames = s.Host.FramesDrawn;
        s.Host.Advance(2);
        Assert.False(spinner.IsSpinning);
        Assert.False(s.Stage.IsAnimating);
        Assert.Equal(frames, s.Host.FramesDrawn);
        // The angle is kept while hidden, neither reset nor moved on by the two seconds that
        // passed.
        Assert.Equal(angle, spinner.Angle);

        node.SetActive(true);
        s.Host.Advance(0.2);
        Assert.NotEqual(angle, spinner.Angle);
    }
}
