/*
 * Exercises the mix editor and the saved-mix list through the interface, and MusicManager directly
 * where a test needs a particular starting state. Most results are checked in the mixes file,
 * which FileMixes reads back as "name:id,id", so a change that stayed in memory does not pass.
 * CurrentMix decides what a save does: while it is set the editor saves under that mix's name, and
 * once a tap or a removed row clears it the editor generates a new name. Tests about loading write
 * the file and preferences before OpenSounds, because the mixes are already loaded when it
 * returns.
 */
using System.Globalization;
using Halvo.Engine;
using Halvo.sounds;
using Halvo.Tests.menu;
using Halvo.TestSupport;
using myclass;

namespace Halvo.Tests.sounds;

/// <summary>
/// The mix editor and the saved mixes: live volumes, the save rules and names, the saved-mix list, the file and its
/// one-time import from the older preferences.
/// </summary>
public sealed class MixesTest(BackEnd back, MixerAudio audio) : MixerTestBase(back, audio)
{
    /// <summary>
    /// Both prefixes end in a slash, so a child path is appended directly.
    /// </summary>
    const string Editor = "MusicCurrentMix/Safe/";
    const string List = "MusicMyMixes/Safe/";

    /// <summary>
    /// The bar's button must be available, so a sound has to be selected first.
    /// </summary>
    void OpenEditor()
    {
        Host.Click(Bar + "MyMixButton");
        Host.Step();
        Assert.NotNull(Host.Stage.FindPath("MusicCurrentMix"));
    }

    /// <summary>
    /// Needs the editor open. It also closes the confirmation, so the next step starts without a
    /// dialog and a later message cannot be mistaken for this one.
    /// </summary>
    void SaveInEditor()
    {
        Host.Click(Editor + "ListBottom/SaveMixButton");
        Assert.Equal("Mix saved", MessageText());
        Host.Click(Modal(Dialogs.RootName)!.Find("Card/Buttons/Ok")!.FullPath);
    }

    /// <summary>The mixes as the file holds them: name, then the sound ids.</summary>
    List<string> FileMixes() =>
        JsonHelper.UnwrapList<MusicMix>(File.ReadAllText(MixesFile)).Select(m => m.name + ":" + string.Join(",", m.list.Select(e => e.id))).ToList();

    [NeedsFact(Needs.Sound)]
    public void The_editor_shows_the_selection_and_its_sliders_set_each_volume_live()
    {
        OpenSounds();
        Select("rain", "waves");
        OpenEditor();
        var rows = Host.Node(Editor + "ScrollMix/Viewport/Content").Children.Where(c => c.ActiveSelf).Select(c => c.Name);
        Assert.Equal(["rain", "waves"], rows);

        var slider = Host.Node(Editor + "ScrollMix/Viewport/Content/waves/Slider").Require<Slider>();
        // One slider change must reach both the running player and the stored volume, and leave
        // the other sound at 0.5.
        slider.Value = 0.2f;
        Assert.Equal(0.2f, Player("waves")!.Volume, 3);
        Assert.Equal(0.2f, MusicManager.Musics["waves"].volume, 3);
        Assert.Equal(0.5f, Player("rain")!.Volume);
        Assert.Contains(Logged, l => l.StartsWith("Change volume Ocean waves -> 0.2", StringComparison.Ordinal));

        // A drag on the slider moves the volume with the pointer.
        Host.Drag(Editor + "ScrollMix/Viewport/Content/rain/Slider/Handle Slide Area/Handle", 200, 0);
        // The sound starts at 0.5. Only a lower bound is checked, so the test does not depend on
        // how far 200 units go on the slider's width.
        Assert.True(Player("rain")!.Volume > 0.6f, $"dragged to {Player("rain")!.Volume}");

        Host.Click(Editor + "ScrollMix/Viewport/Content/rain/RemoveButton");
        Assert.Null(Player("rain"));
        Assert.False(MusicManager.Musics["rain"].active);
        Assert.Equal("1", Host.TextOf(Bar + "MyMixButton/Circle/Text"));
        Assert.False(Highlighted("rain"), "the mixer's cards follow the editor");
        Host.Click(Editor + "Header/CloseButton");
        Assert.Null(Host.Stage.FindPath("MusicCurrentMix"));
    }

    /// <summary>
    /// The values lie just below, on and just above the switch point, which pins 0.5 itself to the
    /// left side. Exactly one of the two labels may be found at a time.
    /// </summary>
    [NeedsTheory(Needs.Sound)]
    [InlineData(0.49f, false)]
    [InlineData(0.5f, true)]
    [InlineData(0.51f, true)]
    public void The_name_sits_left_of_the_handle_from_one_half_up(float value, bool left)
    {
        OpenSounds();
        Select("rain");
        OpenEditor();
        var row = Editor + "ScrollMix/Viewport/Content/rain/Slider/Handle Slide Area/Handle/";
        Host.Node(Editor + "ScrollMix/Viewport/Content/rain/Slider").Require<Slider>().Value = value;

        Assert.Equal(left, Host.Stage.FindPath(row + "LeftText") is not null);
        Assert.Equal(!left, Host.Stage.FindPath(row + "RightText") is not null);
        Assert.Equal("Soft rain", Host.TextOf(row + (left ? "LeftText" : "RightText")));
    }

    [NeedsFact(Needs.Sound)]
    public void Saving_names_mixes_anew_keeps_one_mix_for_the_current_name_and_moves_it_last()
    {
        OpenSounds();
        Select("rain");
        OpenEditor();
        SaveInEditor();
        Assert.Equal(["Mix 01:rain"], FileMixes());
        Assert.Equal("1", Host.TextOf(Editor + "ListBottom/MixListButton/Circle/Text"));
        Host.Click(Editor + "Header/CloseButton");

        Tap("waves");
        // Changing the selection detaches it from "Mix 01", so the next save adds a mix instead of
        // replacing that one.
        Assert.Null(MusicManager.CurrentMix);
        Assert.True(RunUntil(() => Player("waves") is not null));
        OpenEditor();
        SaveInEditor();
        // Generated names here put the number of saved mixes before a 1: none saved gives "Mix
        // 01", one saved gives "Mix 11".
        Assert.Equal(["Mix 01:rain", "Mix 11:rain,waves"], FileMixes());

        // Saving again without a change: still one mix of that name, now last.
        MusicManager.StartMix(MusicManager.Mixes[0]);
        SaveInEditor();
        // Starting "Mix 01" made it current again, so the save reuses its name; the old entry goes
        // and the new one is appended, and the count stays at 2.
        Assert.Equal(["Mix 11:rain,waves", "Mix 01:rain"], FileMixes());
        Assert.Equal("2", Host.TextOf(Editor + "ListBottom/MixListButton/Circle/Text"));
    }

    [NeedsFact(Needs.Sound)]
    public void After_a_removal_a_generated_name_never_replaces_a_saved_mix()
    {
        OpenSounds();
        foreach (var (id, name) in new[] { ("rain", "Mix 01"), ("storm", "Mix 11") })
        {
            // Starting a one-sound mix replaces the selection, so the second mix holds storm
            // alone. Clearing CurrentMix then makes each save count as a new mix.
            MusicManager.StartMix(new MusicMix { list = [new MusicMixEntry { id = id, volume = 0.5f }] });
            MusicManager.CurrentMix = null;
            MusicManager.SaveCurrentMix(Mixer.NewMixName());
            Assert.Equal(name, MusicManager.Mixes[^1].name);
        }
        MusicManager.RemoveMix(MusicManager.Mixes[0]);

        Tap("wind");
        OpenEditor();
        SaveInEditor();

        // One mix is left after the removal, which would give "Mix 11" again. That name is taken,
        // so the next one, "Mix 21", is used and the storm mix survives.
        Assert.Equal(["Mix 11:storm", "Mix 21:storm,wind"], FileMixes());
    }

    [NeedsFact(Needs.Sound)]
    public void After_a_row_is_removed_a_save_makes_a_new_mix_and_with_no_row_an_empty_one()
    {
        OpenSounds();
        Select("rain", "waves");
        MusicManager.SaveCurrentMix("Evening");
        OpenEditor();
        Host.Click(Editor + "ScrollMix/Viewport/Content/rain/RemoveButton");
        // Without this reset the save below would overwrite "Evening" with waves alone.
        Assert.Null(MusicManager.CurrentMix);
        SaveInEditor();
        Host.Click(Editor + "ScrollMix/Viewport/Content/waves/RemoveButton");
        Assert.True(Host.Node(Editor + "Empty").ActiveSelf);
        SaveInEditor();

        // An empty selection can be saved too; it appears as a name with nothing after the colon.
        Assert.Equal(["Evening:rain,waves", "Mix 11:waves", "Mix 21:"], FileMixes());
    }

    [NeedsFact(Needs.Sound)]
    public void Saving_under_an_existing_name_replaces_that_mix_at_the_end()
    {
        OpenSounds();
        Select("rain");
        MusicManager.SaveCurrentMix("A");
        MusicManager.SaveCurrentMix("B");
        Select("waves");
        // A is saved a second time with waves added. The old A is dropped and the new one
        // appended, so B moves to the front.
        MusicManager.SaveCurrentMix("A");

        Assert.Equal(["B:rain", "A:rain,waves"], FileMixes());
        Assert.Same(MusicManager.Mixes[^1], MusicManager.CurrentMix);
    }

    /// <summary>
    /// First, middle and last positions are covered. The three mixes hold the same sound, so only
    /// the name shows which one went; index 1 must leave A and C.
    /// </summary>
    [NeedsTheory(Needs.Sound)]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Removing_a_mix_from_the_list_removes_exactly_that_one(int index)
    {
        OpenSounds();
        Select("rain");
        foreach (var name in new[] { "A", "B", "C" })
        {
            MusicManager.SaveCurrentMix(name);
        }
        Host.Click("CanvasMusic/SafeArea/ScrollTabs/Viewport/Content/Tab-2");
        Host.Step(2);
        var rows = Host.Node(List + "ScrollMix/Viewport/Content").Children.Where(c => c.ActiveSelf).ToList();
        Assert.Equal(3, rows.Count);

        Host.Click(rows[index].Find("RemoveButton")!.FullPath);

        var left = new List<string> { "A:rain", "B:rain", "C:rain" };
        left.RemoveAt(index);
        Assert.Equal(left, FileMixes());
        Assert.Equal(2, Host.Node(List + "ScrollMix/Viewport/Content").Children.Count(c => c.ActiveSelf));
    }

    [NeedsFact(Needs.Sound)]
    public void Starting_a_mix_plays_its_sounds_at_its_volumes_skips_unknown_ones_and_highlights_only_its_row()
    {
        OpenSounds();
        Select("rain");
        MusicManager.SaveCurrentMix("Current");
        var saved = new List<MusicMix>
        {
            new() { name = "Night", list = [new() { id = "crickets", volume = 0.3f }, new() { id = "gone", volume = 1 }, new() { id = "fire", volume = 0.8f }] },
        };
        foreach (var m in saved)
        {
            // The save stores the present selection, rain, under the name "Night"; the next line
            // swaps in the list under test, which includes the id "gone" that has no sound.
            MusicManager.SaveCurrentMix(m.name);
            MusicManager.Mixes[^1].list = m.list;
        }
        Host.Click("CanvasMusic/SafeArea/ScrollTabs/Viewport/Content/Tab-2");
        Host.Step(2);
        var rows = Host.Node(List + "ScrollMix/Viewport/Content").Children.Where(c => c.ActiveSelf).ToList();
        // The row leaves out the unknown id, as playback does below.
        Assert.Equal(["crickets", "fire"], rows[1].Find("List")!.Children.Where(c => c.ActiveSelf).Select(c => c.Name));

        Host.Click(rows[1].FullPath);

        Assert.Equal([false, true], rows.Select(r => r.Find("Highlight")!.ActiveSelf));
        Assert.True(RunUntil(() => Player("crickets") is not null && Player("fire") is not null));
        // Starting a mix replaces the selection: rain belongs to "Current" only, so its player
        // must go.
        Assert.Null(Player("rain"));
        Assert.Equal((0.3f, 0.8f), (Player("crickets")!.Volume, Player("fire")!.Volume));
        Assert.Same(MusicManager.Mixes[1], MusicManager.CurrentMix);
        Assert.Equal(["crickets", "fire"], MusicManager.Musics.Values.Where(m => m.active).Select(m => m.id));
    }

    [NeedsFact(Needs.Sound)]
    public void Older_mixes_are_imported_once_read_with_a_decimal_point_and_a_malformed_one_is_skipped()
    {
        var culture = CultureInfo.CurrentCulture;
        // French uses a decimal comma, so reading "0.75" with the current culture would not give
        // 0.75. The culture outlives the test, hence the finally block.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("fr-FR");
        try
        {
            data.SaveList(SaveFiles.MixesList, new List<MusicMix> { new() { name = "Kept", list = [new() { id = "wind", volume = 0.4f }] } });
            // The older format is a name followed by #id&volume parts, so this one gives Evening
            // with rain at 0.3 and waves at 0.75.
            data.Prefs.SetString(PrefKeys.SoundMixesSaved(0), "Evening#rain&0.3#waves&0.75");
            // "half" is not a number, so the whole mix is skipped and its key is logged.
            data.Prefs.SetString(PrefKeys.SoundMixesSaved(1), "Broken#rain&half");
            // The gap between keys 1 and 7 must not end the import. The id "gone" is kept in the
            // list although it has no sound.
            data.Prefs.SetString(PrefKeys.SoundMixesSaved(7), "Old#gone&0.5");
            OpenSounds();

            Assert.Equal(["Kept:wind", "Evening:rain,waves", "Old:gone"], FileMixes());
            Assert.Equal([0.3f, 0.75f], MusicManager.Mixes[1].list.Select(e => e.volume));
            Assert.Contains(Logged, l => l.Contains("SoundMixesSaved1", StringComparison.Ordinal));
            // This flag, not the presence of the file, is what prevents a second import.
            Assert.Equal(1, data.Prefs.GetInt(PrefKeys.BackupMixFromPrevious));
            Assert.True(data.Prefs.HasKey(PrefKeys.SoundMixesSaved(0)), "the older preferences are left in place");

            // Once only: with the file gone, the next start does not bring the older mixes back.
            File.Delete(MixesFile);
            Mixer.Node.Destroy();
            // Destroying the mixer's node first makes Ensure build a new manager, which loads from
            // disk as a fresh start would.
            var again = MusicManager.Ensure(Host.Stage);
            Host.Step(2);
            Assert.Empty(MusicManager.Mixes);
            Assert.Same(again, MusicManager.instance);
            // Loading an empty list must not write a file.
            Assert.False(File.Exists(MixesFile));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [NeedsTheory(Needs.Sound)]
    [InlineData("{\"array\":[{\"name\":\"Broken\",\"list\":[{\"id\":")]
    [InlineData("not json at all")]
    public void A_damaged_mixes_file_is_set_aside_and_never_overwritten_by_an_empty_list(string damaged)
    {
        // With the import marked as done, no older mixes can mix into the result.
        data.Prefs.SetInt(PrefKeys.BackupMixFromPrevious, 1);
        Directory.CreateDirectory(data.SaveFolder);
        File.WriteAllText(MixesFile, damaged);
        OpenSounds();

        Assert.Empty(MusicManager.Mixes);
        Assert.False(File.Exists(MixesFile));
        // Single fails on none as well as on two, so the damaged file must have been set aside
        // exactly once.
        var aside = Directory.GetFiles(data.SaveFolder, SaveFiles.MixesList + ".damaged-*").Single();
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.Contains(Logged, l => l.Contains("damaged", StringComparison.Ordinal) && l.Contains(Path.GetFileName(aside), StringComparison.Ordinal));

        Select("rain");
        MusicManager.SaveCurrentMix("New");
        Assert.Equal(["New:rain"], FileMixes());
        // The new save creates a fresh mixes file and leaves the set-aside copy unchanged.
        Assert.Equal(damaged, File.ReadAllText(aside));
    }
}
