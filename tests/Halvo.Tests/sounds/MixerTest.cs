/*
 * Drives the sound mixer through the same clicks, drags and tab changes a user makes, then
 * compares three views of the result: the players, the selection flags in MusicManager.Musics, and
 * what the cards and bar show. Each test starts with OpenSounds, which must come first because the
 * later paths lie under the mixer's canvas. Selection and playback are separate states here: a
 * pause, a stop or a tab change ends the sound but leaves the active flags set, and those flags
 * bring the players back later.
 */
using Halvo.Engine;
using Halvo.menu;
using Halvo.sounds;
using Halvo.Tests.menu;
using Halvo.TestSupport;

namespace Halvo.Tests.sounds;

/// <summary>
/// The mixer in the main scene: selecting sounds (five at most), their players, play/pause, the tab rules (a tab
/// switch stops the sounds, a minimised window does not), the swiped panel and the favourites tab.
/// </summary>
public sealed class MixerTest(BackEnd back, MixerAudio audio) : MixerTestBase(back, audio)
{
    [NeedsFact(Needs.Sound)]
    public void Five_sounds_play_at_half_volume_and_a_sixth_says_5_sounds_max()
    {
        OpenSounds();
        // With nothing selected yet, the bottom bar is hidden.
        Assert.False(Host.Node("CanvasMusic/SafeArea").Find("ListBottom")!.ActiveSelf);

        Select(Five);

        Assert.All(Five, id => Assert.True(Highlighted(id)));
        Assert.All(Players(), p => Assert.Equal((0.5f, true), (p.Volume, p.Playing)));
        // Assert.All passes on an empty list, so the count is what proves that the five players
        // exist.
        Assert.Equal(5, Players().Count());
        Assert.Equal("5", Host.TextOf(Bar + "MyMixButton/Circle/Text"));
        Assert.All(Five, id => Assert.True(File.Exists(SoundCopy(id)), "each sound is kept after its download"));

        // The sixth tap must leave no trace: no active flag, no highlight, no player and no
        // pending load, only the message.
        Tap("forest");
        Host.Step();
        Assert.Equal("5 sounds max", MessageText());
        Assert.False(MusicManager.Musics["forest"].active);
        Assert.False(Highlighted("forest"));
        Assert.Equal(5, Players().Count());
        Assert.True(LoadsDone());

        // A tap on a selected sound stops it and frees a place.
        Host.Click(Modal(Dialogs.RootName)!.Find("Card/Buttons/Ok")!.FullPath);
        // With five selected, a tap on a selected card takes the count to 4, so the next Select is
        // accepted where the sixth was refused.
        Tap("rain");
        Assert.Null(Player("rain"));
        Assert.Equal("4", Host.TextOf(Bar + "MyMixButton/Circle/Text"));
        Select("forest");
    }

    [NeedsFact(Needs.Sound)]
    public void A_sound_added_while_paused_resumes_every_sound()
    {
        OpenSounds();
        Select("rain", "waves");
        Host.Click(Bar + "PlayPauseButton");
        Assert.False(Mixer.bPlay);
        Assert.All(Players(), p => Assert.False(p.Playing));
        Assert.Same(Halvo.sessions.Icons.Play, Host.Node(Bar + "PlayPauseButton/Circle/Icon").GetComponent<Image>()!.Sprite);
        Assert.False(Mixer.IsPlaying);

        // Adding one sound lifts the pause for the two paused ones as well, which gives 3 playing,
        // and the button returns to its pause face.
        Select("wind");

        Assert.True(Mixer.bPlay);
        Assert.Equal(3, Players().Count(p => p.Playing));
        Assert.Same(Halvo.sessions.Icons.Pause, Host.Node(Bar + "PlayPauseButton/Circle/Icon").GetComponent<Image>()!.Sprite);
        Assert.Equal("Pause", Host.TextOf(Bar + "PlayPauseButton/Caption"));
    }

    [NeedsFact(Needs.Sound)]
    public void Media_keys_pause_play_and_stop_every_sound()
    {
        OpenSounds();
        Select("rain", "storm");
        var changes = 0;
        Mixer.PlaybackChanged += () => changes++;

        Mixer.PauseAll();
        Assert.False(Mixer.IsPlaying);
        Mixer.PlayAll();
        Assert.True(Mixer.IsPlaying);
        Mixer.StopAll();
        Assert.Empty(Players());
        Assert.True(MusicManager.Musics["rain"].active, "a stop keeps the selection");
        Mixer.PlayAll();
        // StopAll removed the players, so this PlayAll has to build them again from the active
        // flags; that takes some frames, unlike resuming after PauseAll.
        Assert.True(RunUntil(() => Players().Count() == 2));
        Assert.True(Mixer.IsPlaying);
        // Pause, play, stop and play again make four calls, each expected to notify at least once;
        // further notifications are allowed.
        Assert.True(changes >= 4);
    }

    [NeedsFact(Needs.Sound)]
    public void Minimising_the_window_keeps_the_sounds_and_another_tab_stops_them_until_the_return()
    {
        var m = OpenSounds();
        Select("rain", "waves");
        var before = Players().ToList();

        Host.Stage.SetBackground(true);
        Host.Step(5);
        Host.Stage.SetBackground(false);
        Host.Step(5);
        // The list taken before minimising must match afterwards, so the players have to live on
        // rather than be stopped and recreated.
        Assert.Equal(before, Players().ToList());
        Assert.All(before, p => Assert.True(p.Playing && !p.Node.IsDestroyed));

        m.changetab(menumanager.Sleep);
        // The players are gone as soon as changetab returns, with no frame stepped in between.
        Assert.Empty(Players());
        Assert.False(Mixer.IsShown);
        Assert.True(MusicManager.Musics["rain"].active && MusicManager.Musics["waves"].active);

        m.changetab(menumanager.Sounds);
        Assert.True(RunUntil(() => Players().Count() == 2), "the selection plays again on return to the tab");
        Assert.True(Highlighted("rain"));
    }

    [NeedsFact(Needs.Sound)]
    public void A_sound_still_loading_when_the_tab_is_left_never_plays()
    {
        var m = OpenSounds();
        Tap("rain");
        Assert.False(Host.Node(Grid + "rain/Mask").GetComponent<Button>()!.Interactable, "a loading card takes no second tap");
        // The tab is left straight after the tap, with no step between them, so that the load is
        // still running.
        m.changetab(menumanager.Meditate);

        Assert.True(RunUntil(LoadsDone));
        // The load is allowed to finish, and the extra frames give a late player the chance to
        // appear before its absence is checked.
        Host.Step(3);
        Assert.Empty(Players());
        Assert.True(MusicManager.Musics["rain"].active);
    }

    [NeedsFact(Needs.Sound)]
    public void The_mixer_panel_swiped_away_opens_the_sleep_tab_and_is_back_with_the_sounds_tab()
    {
        var m = OpenSounds();
        var panel = Host.Node("CanvasMusic/SafeArea");

        // A drag of 500 to the left is not a dismissal: the panel settles back at 0 and the tab
        // stays. The same distance to the right opens the sleep tab.
        Host.Drag("CanvasMusic/SafeArea/Header/Title", -500, 0);
        Host.Advance(0.5);
        Assert.Equal(menumanager.Sounds, m.strTabActive);
        Assert.Equal(0, panel.AnchoredPosition.X, 0.01f);

        Host.Drag("CanvasMusic/SafeArea/Header/Title", 500, 0);
        Host.Advance(0.5);
        Assert.Equal(menumanager.Sleep, m.strTabActive);

        Host.Click("bottombar/Sounds");
        Host.Step(2);
        var again = Host.Node("CanvasMusic/SafeArea");
        Assert.Equal(0, again.AnchoredPosition.X);
        Assert.True(again.ActiveInHierarchy);
        // Read without advancing time, so this checks that the returned panel can be dragged again
        // and follows the pointer one to one: 200 moved, 200 shown.
        Host.Drag("CanvasMusic/SafeArea/Header/Title", 200, 0);
        Assert.Equal(200, again.AnchoredPosition.X, 0.01f);
    }

    [NeedsFact(Needs.Sound)]
    public void Categories_filter_the_cards_and_the_favourites_tab_never_stays_highlighted()
    {
        OpenSounds();
        var tabs = "CanvasMusic/SafeArea/ScrollTabs/Viewport/Content/";
        Assert.Equal(MusicManager.Musics.Count, CardIds().Count);

        Host.Click(tabs + "Tab1");
        Assert.Equal(MusicManager.Musics.Values.Where(s => s.category == 1).Select(s => s.id), CardIds());
        Assert.Equal(Design.Palette.Teal, TabColour("Tab1"));

        // Tab-2 opens the saved mixes instead of filtering, so category 1 and its teal highlight
        // must survive the click.
        Host.Click(tabs + "Tab-2");
        Host.Step();
        Assert.NotNull(Host.Stage.FindPath("MusicMyMixes"));
        Assert.Equal(1, Mixer.currentCategory);
        Assert.Equal(Design.Palette.Teal, TabColour("Tab1"));
        Assert.NotEqual(Design.Palette.Teal, TabColour("Tab-2"));

        Host.Click("MusicMyMixes/Safe/Header/CloseButton");
        Host.Click(tabs + "Tab-1");
        Assert.Equal(MusicManager.Musics.Count, CardIds().Count);
        Assert.Equal(Design.Palette.Card, TabColour("Tab1"));
    }

    /// <summary>
    /// Filtering hides cards rather than removing them, so inactive children are left out. Card
    /// nodes are named after sound ids, which lets the result be compared with MusicManager in
    /// order.
    /// </summary>
    List<string> CardIds() => Host.Node("CanvasMusic/SafeArea/ScrollSounds/Viewport/Content").Children.Where(c => c.ActiveSelf).Select(c => c.Name).ToList();

    Rgba TabColour(string tab) => Host.Node("CanvasMusic/SafeArea/ScrollTabs/Viewport/Content/" + tab + "/RoundedArea").GetComponent<Image>()!.Color;
}
