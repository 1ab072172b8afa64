/*
 * Covers the story cards of the Sleep tab from the catalogue to the player. OpenSleep fills the
 * catalogue, lets a test replace the stories, then opens the scene on the tab; changes to the data
 * have to go through its shape callback to be there when the cards are built. Tests find a card by
 * the name "Story" plus its id and tap parts of it. Downloads and pictures come over HTTP from the
 * test back end, so their results are awaited with RunUntil, and what was sent to the player is
 * read from Played.
 */
using Halvo.Engine;
using Halvo.menu;
using Halvo.sleep;
using Halvo.Tests.menu;
using myclass;

namespace Halvo.Tests.sleep;

/// <summary>The Sleep tab over the test back end: its cards, playing a story, keeping one for offline play.</summary>
public sealed class SleepStoriesTest(BackEnd back) : MenuTestBase(back)
{
    const string Tab = "TabSleep(Clone)/SafeArea/";
    const string Grid = Tab + "Scroll View/Viewport/StoryContainer/";

    /// <summary>
    /// Looked up anew at each use, and valid only once FillCatalog has run; before that there may
    /// be no such program.
    /// </summary>
    ProgramV2 Stories => data.ProgramType("Sleep")!;

    async Task<menumanager> OpenSleep(Action? shape = null)
    {
        await FillCatalog();
        shape?.Invoke();
        // The day's question and the tab's tip are marked as already dealt with, so that neither
        // covers the cards.
        data.HowDoYouFeelToday = true;
        data.Prefs.SetInt(PrefKeys.Tuto(menumanager.Sleep), 1);
        var m = OpenMain();
        m.changetab(menumanager.Sleep);
        Host.Step(3);
        return m;
    }

    /// <summary>
    /// The audio defaults to story1, which the back end's CDN has; a test that needs a failing
    /// download overwrites url afterwards.
    /// </summary>
    static SessionV2 Story(int id, int ordre, string name, int minutes, int isnew = 0, string image = "icon90") => new()
    {
        id = id, program = BackEnd.Sleep, ordre = ordre, name = name, minutes = minutes, isnew = isnew, url = "story1", image = image,
    };

    List<Node> Cards() => Host.Node(Grid).Children.Where(c => c.ActiveSelf).ToList();

    /// <summary>A part of a story's card, shown or not.</summary>
    Node Part(int story, string path) => Host.Node(Grid + "Story" + story).Get(path);

    [Fact]
    public async Task Stories_are_cards_in_the_program_order_two_to_a_row_with_their_name_length_and_marks()
    {
        await OpenSleep(() => Stories.sessions =
        [
            Story(9001, 0, "The lake", 20),
            Story(9002, 1, "The cabin", 25, isnew: 1),
            Story(9003, 2, "The train", 30),
        ]);
        var tonight = data.StoryToday(false);

        var cards = Cards();
        Assert.Equal(["Story9001", "Story9002", "Story9003"], cards.Select(c => c.Name));
        Assert.Equal(["The lake", "The cabin", "The train"], cards.Select(c => HeadlessHost.TextOf(c.Get("Title"))));
        Assert.Equal(["20 min", "25 min", "30 min"], cards.Select(c => HeadlessHost.TextOf(c.Get("Length"))));
        Assert.Equal([false, true, false], cards.Select(c => c.Get("Mask/New").ActiveSelf));
        // The expected marks are computed from the story chosen for tonight, so the test holds
        // whichever of the three that is.
        Assert.Equal(cards.Select(c => c.Name == "Story" + tonight!.id), cards.Select(c => c.Get("Mask/Tonight").ActiveSelf));
        // Two cards share the first row, the third starts the next.
        Assert.All(cards, c => Assert.Equal(CardGrid.HalfWidth(Host.Node(Grid).Size.X), c.Size.X, 1));
        Assert.Equal(cards[0].WorldRect.Y, cards[1].WorldRect.Y, 1);
        // Canvas space grows upwards, so below means that the top edge of the third card is under
        // the bottom edge of the first.
        Assert.True(cards[2].WorldRect.YMax < cards[0].WorldRect.Y, "the third card is on a row of its own, below");
    }

    /// <summary>
    /// Margins and gap take a fixed 300 of the width and the cards halve the rest: (1080 - 300) / 2
    /// = 390 and (1380 - 300) / 2 = 540.
    /// </summary>
    [Theory]
    [InlineData(1080, 390)]
    [InlineData(1380, 540)]
    public void Two_cards_and_the_margins_share_the_container(float container, float card) =>
        Assert.Equal(card, CardGrid.HalfWidth(container));

    [Fact]
    public async Task A_sleep_program_without_stories_shows_an_empty_grid_and_says_so()
    {
        await OpenSleep(() => Stories.sessions = []);
        Assert.Empty(Cards());
        Assert.Equal(MenuText.T("sleep/empty"), Host.TextOf(Tab + "Empty"));
    }

    [Fact]
    public async Task A_tap_streams_the_story_into_the_player()
    {
        await OpenSleep();
        Host.Click(Grid + "Story9001/Mask/Logo");
        Assert.True(RunUntil(() => Played.Count == 1));
        // A story that is not kept is played as a stream through the temporary file, not through
        // the path used for downloads.
        Assert.Equal((9001, data.persistentDataPath + MediaFiles.Temporaire, true), (Played[0].Session.id, Played[0].Path, Played[0].Streamed));
    }

    [Fact]
    public async Task A_downloaded_story_is_marked_and_plays_offline_from_its_kept_file()
    {
        var m = await OpenSleep();
        var ses = data.SessionById(9001)!;
        var kept = data.GetAudioPath(ses)!;
        Host.Click(Grid + "Story9001/Mask/Download");
        // Both conditions are awaited, because the file may exist before the card has changed its
        // mark.
        Assert.True(RunUntil(() => File.Exists(kept) && Part(9001, "Mask/Download/Kept").ActiveSelf));
        Assert.Equal(BackEnd.CdnBytes("halvo/sleep/Story/story1.mp3"), File.ReadAllBytes(kept));
        // Once kept, the story cannot be downloaded a second time from its card.
        Assert.False(Host.Node(Grid + "Story9001/Mask/Download").Require<Button>().Interactable);

        // The CDN address is pointed elsewhere and the menu is told it is offline, so the story
        // can only come from the kept file.
        data.CdnBase = new Uri("http://127.0.0.1:9/cdn/");
        m.connexionLastState = false;
        Host.Click(Grid + "Story9001/Mask/Logo");
        Host.Step(3);

        // A single entry also shows that downloading alone did not start the player.
        Assert.Equal([(9001, kept, false)], Played.Select(p => (p.Session.id, p.Path, p.Streamed)));
        // The next visit shows it kept at once.
        m.changetab(menumanager.Meditate);
        m.changetab(menumanager.Sleep);
        Host.Step(3);
        Assert.True(Part(9001, "Mask/Download/Kept").ActiveSelf);
    }

    [Fact]
    public async Task A_story_the_CDN_lacks_cannot_be_kept_and_the_user_is_told()
    {
        var picture = Path.Combine(Back.ContentFolder, "cdn", "halvo", "Program_icon", "story_ok.png");
        Directory.CreateDirectory(Path.GetDirectoryName(picture)!);
        // Two by two pixels of four bytes each make the 16 bytes. The picture is put in the folder
        // the back end serves, so that one card has an image that loads.
        File.WriteAllBytes(picture, Halvo.sessions.PngWriter.Encode(2, 2, [.. Enumerable.Repeat((byte)200, 16)]));
        var missing = Story(9009, 1, "Lost", 20, image: "nosuchpicture");
        missing.url = "nosuchstory";
        await OpenSleep(() => Stories.sessions = [Story(9001, 0, "The lake", 20, image: "story_ok"), missing]);
        Host.Click(Grid + "Story9009/Mask/Download");
        Assert.True(RunUntil(() => MessageText() is not null));

        Assert.Equal(MenuText.T("sleep/download failed"), MessageText());
        Assert.False(File.Exists(data.GetAudioPath(missing)));
        // The failed download must leave nothing behind, neither the final file nor a partial one
        // with the name in it, or the story could later pass for kept.
        Assert.Empty(Directory.GetFiles(data.persistentDataPath, "*audio_sleep*"));
        // The arrow is back, so the user can try again.
        Assert.True(Part(9009, "Mask/Download/Arrow").ActiveSelf);
        // Its picture failed too: the placeholder shows through, where the other card shows its picture.
        Assert.True(RunUntil(() => Host.Node(Grid + "Story9001/Mask/Logo").Require<Image>().Color.A == 255));
        // Read only after the other card's picture has arrived, so the zero is not merely a
        // picture that had no time to load.
        Assert.Equal(0, Host.Node(Grid + "Story9009/Mask/Logo").Require<Image>().Color.A);
        Assert.Equal(255, Host.Node(Grid + "Story9001/Mask/Logo").Require<Image>().Color.A);
    }

    [Fact]
    public async Task Without_a_settings_screen_the_menu_button_is_not_shown()
    {
        // Cleared before the scene is built, so that the header is laid out without a settings
        // screen to open.
        MenuServices.OpenSettings = null;
        await OpenSleep();
        Assert.False(Host.Node(Tab + "Header").Get("MenuButton").ActiveSelf);
    }
}
