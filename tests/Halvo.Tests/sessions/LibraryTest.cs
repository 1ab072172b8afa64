/*
 * Covers two sub-tabs of the main menu, Offline and Favorites, which list programs according to
 * the sessions stored on disk or marked as favourite. A test fills the catalogue, writes dummy
 * audio files or sets favourite marks, and only then opens the tab with OpenOn, so that the list
 * is built from that state. Clicking a row opens the pre-session screen, which must show just the
 * sessions that put the program in the list.
 */
using Halvo.Engine;
using Halvo.menu;
using Halvo.sessions;
using Halvo.Tests.menu;
using Halvo.Tests.settings;
using myclass;

namespace Halvo.Tests.sessions;

/// <summary>The downloaded programs and the favourites: their rows, counts and sizes, removal, and what they open.</summary>
public sealed class LibraryTest(BackEnd back) : SupportTestBase(back)
{
    const string OfflineList = Offline.PanelName + "/Viewport/Content";
    const string FavoritesList = FavoriteManager.PanelName + "/Viewport/Content";

    /// <summary>
    /// Plain concatenation, so a name has to begin with a slash.
    /// </summary>
    string Audio(string name) => data.persistentDataPath + name;

    /// <summary>
    /// The content is all zeros, as only a file's name and length matter to the list.
    /// </summary>
    void Store(string name, int bytes) => File.WriteAllBytes(Audio(name), new byte[bytes]);

    bool EmptyShown(string panel) => Host.Stage.FindPath(panel + "/Empty") is not null;

    /// <summary>The main menu on a sub-tab of the meditation tab (its first-visit tip already seen).</summary>
    void OpenOn(string subTab)
    {
        // Set before the menu opens, so the tip does not get in the way of the clicks that follow.
        data.Prefs.SetInt(PrefKeys.Tuto(subTab), 1);
        OpenMain();
        Host.Click("Strip/" + subTab);
        Host.Advance(0.5);
    }

    (string Name, string Count, string Size)[] OfflineRows() =>
        Names(Host.Node(OfflineList)).Select(n => (n, Host.TextOf(OfflineList + "/" + n + "/SessionName"), Host.TextOf(OfflineList + "/" + n + "/Size"))).ToArray();

    /// <summary>
    /// Sizes use decimal megabytes: 3,400,000 + 2,600,000 bytes give 6.0, where units of 1,048,576
    /// bytes would give 5.7. French changes the decimal separator and the unit, and puts a no-break
    /// space between number and unit.
    /// </summary>
    [Theory]
    [InlineData("en", "2 sessions", "6.0MB", "1 session", "0.5MB")]
    [InlineData("fr", "2 séances", "6,0\u00a0Mo", "1 séance", "0,5\u00a0Mo")]
    public async Task Stored_sessions_are_counted_and_sized_per_program_in_the_users_language(string language, string twoCount, string twoSize, string oneCount, string oneSize)
    {
        Terms("", language);
        await FillCatalog();
        Store("/audio_s2101.mp3", 3_400_000);
        // Counting this file would turn the expected row into 3 sessions and 7.0MB.
        Store("/audio_s2103.mp3", 2_600_000);
        // A chosen-length file is not a stored session of the program.
        Store("/audio_s210210.mp3", 1_000_000);
        Store("/audio_sleepstory1.mp3", 500_000);

        OpenOn("Offline");

        // The expected rows are taken from data.program, so the order checked is the catalogue's
        // own and not one written into the test.
        var expected = data.program.Where(p => p.id is 21 or BackEnd.Sleep)
            .Select(p => p.id == 21 ? ("Program21", twoCount, twoSize) : ("Program" + BackEnd.Sleep, oneCount, oneSize));
        Assert.Equal(expected, OfflineRows());
        Assert.False(EmptyShown(Offline.PanelName));
    }

    [Fact]
    public async Task Removing_asks_first_then_deletes_the_programs_files_only()
    {
        await FillCatalog();
        Store("/audio_s2101.mp3", 3_400_000);
        Store("/audio_s2103.mp3", 2_600_000);
        // Two files that must survive: a chosen-length recording of the same program, and a
        // session of program 31, whose row also has to stay.
        Store("/audio_s210210.mp3", 1_000);
        Store("/audio_s3101.mp3", 1_000);
        OpenOn("Offline");

        Host.Click(OfflineList + "/Program21/DeleteButton");
        Assert.Contains("Program 21", MessageText());
        Assert.Contains("6.0MB", MessageText());
        // Cancelling must leave the files alone; the same button then asks again for the real
        // removal.
        Host.Click("Dialog/Card/Buttons/Cancel");
        Assert.True(File.Exists(Audio("/audio_s2101.mp3")));

        Host.Click(OfflineList + "/Program21/DeleteButton");
        Host.Click("Dialog/Card/Buttons/Ok");
        Host.Step();

        Assert.False(File.Exists(Audio("/audio_s2101.mp3")));
        Assert.False(File.Exists(Audio("/audio_s2103.mp3")));
        Assert.True(File.Exists(Audio("/audio_s210210.mp3")));
        Assert.True(File.Exists(Audio("/audio_s3101.mp3")));
        Assert.Equal(["Program31"], Names(Host.Node(OfflineList)));
    }

    [Fact]
    public async Task A_file_gone_behind_the_lists_back_is_skipped_and_the_empty_message_follows_the_last_row()
    {
        await FillCatalog();
        Store("/audio_s2101.mp3", 1_000);
        Store("/audio_s2103.mp3", 1_000);
        OpenOn("Offline");
        // Removed after the list was built, so the row still counts two sessions while only one
        // file is left to delete.
        File.Delete(Audio("/audio_s2101.mp3"));

        Host.Click(OfflineList + "/Program21/DeleteButton");
        Host.Click("Dialog/Card/Buttons/Ok");
        Host.Step();

        // The missing file raises no message, and it does not stop the deletion of the one that is
        // still there.
        Assert.Null(MessageText());
        Assert.False(File.Exists(Audio("/audio_s2103.mp3")));
        Assert.Empty(Names(Host.Node(OfflineList)));
        // The row goes first and the empty message follows after EmptyDelay, so it is checked on
        // both sides of that delay.
        Assert.False(EmptyShown(Offline.PanelName));
        Host.Advance(Offline.EmptyDelay + 0.05);
        Assert.True(EmptyShown(Offline.PanelName));
    }

    [Fact]
    public async Task A_downloaded_program_opens_with_its_stored_sessions_only()
    {
        await FillCatalog();
        Store("/audio_s2103.mp3", 1_000);
        OpenOn("Offline");

        Host.Click(OfflineList + "/Program21/CLickableZone");
        Host.Step(2);

        Assert.Equal("Program 21", Host.TextOf("CanvasPreSession(Clone)/SafeArea/Title"));
        // The container may hold nodes other than sessions, so only names starting with Session
        // are compared.
        Assert.Equal(["Session2103"], Names(Host.Node("CanvasPreSession(Clone)/SafeArea/Scroll/Viewport/Content/SessionContainer")).Where(n => n.StartsWith("Session", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Favourites_are_listed_by_program_in_catalog_order_and_open_alone()
    {
        await FillCatalog();
        // Creates the built-in free meditation that is marked below; without it SesFreeMeditation
        // would be null.
        content.CreateFreeProgram();
        foreach (var id in new[] { 2101, 2103, 3102 }) data.SessionById(id)!.bFavorite = true;
        // A built-in program is not in the catalog's list: its favourite is not shown.
        data.SesFreeMeditation!.bFavorite = true;
        OpenOn("Favorites");

        // Three catalogue favourites give two rows, as 2101 and 2103 share program 21.
        Assert.Equal(["Program21", "Program31"], Names(Host.Node(FavoritesList)));
        Assert.Equal("2 sessions", Host.TextOf(FavoritesList + "/Program21/SessionName"));
        Assert.Equal("1 session", Host.TextOf(FavoritesList + "/Program31/SessionName"));

        Host.Click(FavoritesList + "/Program31/CLickableZone");
        Host.Step(2);
        Assert.Equal(["Session3102"], Names(Host.Node("CanvasPreSession(Clone)/SafeArea/Scroll/Viewport/Content/SessionContainer")).Where(n => n.StartsWith("Session", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Without_favourites_the_empty_message_shows()
    {
        await FillCatalog();
        OpenOn("Favorites");
        Assert.Empty(Names(Host.Node(FavoritesList)));
        Assert.True(EmptyShown(FavoriteManager.PanelName));
    }

    [Fact]
    public async Task After_an_offline_start_the_favourites_are_the_ones_marked_since_the_last_save()
    {
        await FillCatalog();
        content.CreateFreeProgram();
        // Links the sessions to their programs before the save, so the saved catalogue can be
        // grouped by program when it is loaded again.
        content.InsertSessionInProgram();
        data.Prefs.SetInt(PrefKeys.Favorite(2102), 1);
        data.SessionById(2102)!.bFavorite = true;
        // The save records 2102 as a favourite. The preferences are then changed without saving
        // again, so the two sources disagree on purpose and the test shows that the preferences
        // win.
        content.SaveData();
        // Since the save: 2102 unmarked, 2101 marked, as the player does.
        data.Prefs.DeleteKey(PrefKeys.Favorite(2102));
        data.Prefs.SetInt(PrefKeys.Favorite(2101), 1);

        // Empties the catalogue in memory, so whatever the tab shows has come through LoadLocal.
        data.session = [];
        data.program = [];
        Assert.True(content.LoadLocal(() => { }));
        OpenOn("Favorites");

        Assert.Equal(["Program21"], Names(Host.Node(FavoritesList)));
        Assert.Equal("1 session", Host.TextOf(FavoritesList + "/Program21/SessionName"));
        Host.Click(FavoritesList + "/Program21/CLickableZone");
        Host.Step(2);
        // Only 2101 may open. Seeing 2102 here would mean that the stale mark from the save had
        // survived the load.
        Assert.Equal(["Session2101"], Names(Host.Node("CanvasPreSession(Clone)/SafeArea/Scroll/Viewport/Content/SessionContainer")).Where(n => n.StartsWith("Session", StringComparison.Ordinal)));
    }
}
