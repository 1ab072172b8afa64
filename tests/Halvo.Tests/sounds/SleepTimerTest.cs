/*
 * Runs the sleep timer in simulated time: TypeMinutes sets the length, the sleep button starts it,
 * and Host.Advance moves the clock to just before and just after the moments that matter. The end
 * of the timer removes the players but keeps the selection, so a return from the background can
 * start the sounds again. Requests to keep the screen on go through a static hook, which the
 * constructor points at a list and Dispose resets.
 */
using Halvo.Engine;
using Halvo.sessions;
using Halvo.sounds;
using Halvo.Tests.menu;
using Halvo.TestSupport;

namespace Halvo.Tests.sounds;

/// <summary>The sleep timer: its minutes, the black layer, the end of the sounds, the optional fade-out, and after.</summary>
public sealed class SleepTimerTest : MixerTestBase
{
    const string Black = "CanvasBlackScreen/BlackScreen";
    /// <summary>
    /// Holds the requests in order, so a repeated or missing one shows up in the comparison.
    /// </summary>
    readonly List<bool> _screenOn = [];

    public SleepTimerTest(BackEnd back, MixerAudio audio) : base(back, audio) => PlayerServices.KeepScreenOn = _screenOn.Add;

    protected override void Dispose(bool disposing)
    {
        // The hook is static and would otherwise carry this test's list into the next test.
        PlayerServices.Reset();
        base.Dispose(disposing);
    }

    void TypeMinutes(string text)
    {
        Host.Click(Bar + "ClockButton");
        var field = Host.Node("CanvasMusic/TimerPanel/Card/FieldMinutes").Require<InputField>();
        Assert.True(field.IsFocused, "the minutes field is ready to type in");
        Assert.Equal(Mixer.iMinutes.ToString(System.Globalization.CultureInfo.InvariantCulture), field.Text);
        // Minutes have at most two digits, so three presses surely empty the field; a spare one
        // does nothing.
        for (var i = 0; i < 3; i++)
        {
            Host.Press(Key.Backspace);
        }
        if (text.Length > 0)
        {
            Host.Type(text);
        }
        Host.Click("CanvasMusic/TimerPanel/Card/CloseButton");
        Assert.False(Host.Node("CanvasMusic").Find("TimerPanel")!.ActiveSelf);
    }

    void DismissMessage() => Host.Click(Modal(Dialogs.RootName)!.Find("Card/Buttons/Ok")!.FullPath);

    /// <summary>
    /// 1 is raised to 2, 150 is lowered to 99, 37 is kept, and an empty field leaves the initial
    /// 15.
    /// </summary>
    [NeedsTheory(Needs.Sound)]
    [InlineData("1", 2)]
    [InlineData("150", 99)]
    [InlineData("37", 37)]
    [InlineData("", 15)]
    public void Minutes_are_clamped_to_2_99_and_an_empty_field_keeps_them(string typed, int minutes)
    {
        OpenSounds();
        Select("rain");
        Assert.Equal("15", Host.TextOf(Bar + "ClockButton/Circle/Text"));

        TypeMinutes(typed);

        Assert.Equal(minutes, Mixer.iMinutes);
        Assert.Equal(minutes.ToString(System.Globalization.CultureInfo.InvariantCulture), Host.TextOf(Bar + "ClockButton/Circle/Text"));
    }

    [NeedsFact(Needs.Sound)]
    public void The_timer_stops_the_sounds_after_its_minutes_and_a_return_from_the_background_starts_them_again()
    {
        OpenSounds();
        Select("rain", "waves");
        TypeMinutes("2");
        Host.Click(Bar + "SleepButton");
        Assert.Contains("2 minutes", MessageText());
        DismissMessage();
        Assert.NotNull(Host.Stage.FindPath(Black));
        Assert.Equal([true], _screenOn);
        Assert.Contains("2", Host.TextOf(Black + "/Hint"));

        // Two minutes are 120 s: at 119 s both sounds still play, and at 120.5 s they are gone.
        Host.Advance(119, frame: 0.25);
        Assert.Equal(2, Players().Count(p => p.Playing));
        Host.Advance(1.5, frame: 0.25);

        Assert.Empty(Players());
        Assert.True(MusicManager.Musics["rain"].active && MusicManager.Musics["waves"].active, "the sounds stay selected");
        Assert.True(Highlighted("rain"));
        Assert.NotNull(Host.Stage.FindPath(Black));
        Assert.Equal(MenuText("Sounds/Stopped hint"), Host.TextOf(Black + "/Hint"));
        Assert.Equal([true, false], _screenOn);

        // Going into the background must not restart anything; only coming back does.
        Host.Stage.SetBackground(true);
        Host.Step(3);
        Assert.Empty(Players());
        Host.Stage.SetBackground(false);
        Assert.True(RunUntil(() => Players().Count() == 2), "the selected sounds start again on the return");

        // After the return, the tap just removes the black layer and the sounds play on.
        Host.Click(Black);
        Assert.Null(Host.Stage.FindPath(Black));
        Assert.Equal(2, Players().Count(p => p.Playing));
    }

    [NeedsFact(Needs.Sound)]
    public void With_the_fade_chosen_the_sounds_fade_over_the_last_30_seconds_and_a_tap_gives_them_back()
    {
        OpenSounds();
        Select("rain", "waves");
        Host.Click(Bar + "ClockButton");
        Host.Click("CanvasMusic/TimerPanel/Card/FadeToggle");
        // TypeMinutes opens the panel itself, so it is closed here first.
        Host.Click("CanvasMusic/TimerPanel/Card/CloseButton");
        Assert.True(Mixer.bFadeOut);
        Assert.True(data.Prefs.HasKey(PrefKeys.SoundTimerFade), "the choice is remembered");
        TypeMinutes("2");
        Host.Click(Bar + "SleepButton");
        DismissMessage();

        // The fade covers 90 s to 120 s. At 89 s the volume is still 0.5; at 105 s, halfway
        // through, it should be near 0.25.
        Host.Advance(89, frame: 0.25);
        Assert.All(Players(), p => Assert.Equal(0.5f, p.Volume));
        Host.Advance(16, frame: 0.25);
        Assert.All(Players(), p => Assert.InRange(p.Volume, 0.15f, 0.35f));
        // The fade changes the players only. The stored volume stays at 0.5, which is what the tap
        // restores.
        Assert.Equal(0.5f, MusicManager.Musics["rain"].volume);

        Host.Click(Black);
        Assert.All(Players(), p => Assert.Equal(0.5f, p.Volume));
        // This goes to 165 s after the start, well past 120 s, so the tap must have cancelled the
        // timer too.
        Host.Advance(60, frame: 0.5);
        Assert.Equal(2, Players().Count(p => p.Playing));

        // The timer again, this time to its end: silent before the sounds go.
        Host.Click(Bar + "SleepButton");
        DismissMessage();
        // With about 0.1 s of the 30 s fade left, a steady fade from 0.5 is near 0.002, below the
        // 0.01 limit.
        Host.Advance(119.9, frame: 0.25);
        Assert.All(Players(), p => Assert.True(p.Volume < 0.01f));
        Host.Advance(0.5, frame: 0.25);
        Assert.Empty(Players());
    }

    /// <summary>
    /// The full name is needed because this method hides the class of the same name.
    /// </summary>
    static string MenuText(string term) => Halvo.menu.MenuText.T(term);
}
