/*
 * Drives the program screen inside a hosted scene and checks what it shows and how it reacts.
 * Tests go through Open, which fills the catalog, applies the test's own changes to the data,
 * opens the main scene and then one of three program views. Time moves only as the test asks:
 * Enter plays the entrance to its end, Host.Advance stops part way, and RunUntil steps until
 * network work has shown its effect. Changes the rows depend on must be in place before the screen
 * is built. Downloads are checked both on the row and as bytes on disk.
 */
using System.Net;
using Halvo.Engine;
using Halvo.menu;
using Halvo.sessions;
using Halvo.Tests.menu;
using Halvo.TestSupport;

namespace Halvo.Tests.sessions;

/// <summary>The program screen: the climbing path, finished marks and band, downloads, the video block and closing.</summary>
public sealed class PreSessionTest(BackEnd back) : MenuTestBase(back)
{
    /// <summary>
    /// Root name of the opened screen. The click paths below are built on it, so they break
    /// together if the canvas is renamed.
    /// </summary>
    const string Screen = "CanvasPreSession(Clone)";

    /// <summary>Reads the catalog, lets the test adjust it, opens the main scene and the program.</summary>
    async Task<presessionmanager> Open(int programId, bool offlineOnly = false, bool favoritesOnly = false, Action? adjust = null)
    {
        // The catalog comes first because adjust looks up programs and sessions in it. Changes
        // made there reach the screen, since it is opened only afterwards.
        await FillCatalog();
        adjust?.Invoke();
        // Set before the main scene opens. TodayTest leaves this flag alone and finds the feeling
        // panel over the same scene, which here would stand in front of the program screen.
        data.HowDoYouFeelToday = true;
        var m = OpenMain();
        // The id must exist in the filled catalog: the lookup can return null, and the operator
        // only silences the compiler.
        var prog = data.ProgramById(programId)!;
        // offlineOnly wins if a caller sets both flags, because the favourites branch is only
        // reached when it is false.
        if (offlineOnly)
        {
            m.OpenProgOfflineOnly(prog, null);
        }
        else if (favoritesOnly)
        {
            m.OpenProgFavoriteOnly(prog, null);
        }
        else
        {
            m.OpenProgram(prog, null);
        }
        // A single frame builds the screen but leaves its entrance at the start, so a test that
        // needs the settled screen has to call Enter itself.
        Host.Step();
        return Host.Node(Screen).Require<presessionmanager>();
    }

    /// <summary>Runs the entrance (0.1 s wait and 0.75 s animation) to its end.</summary>
    void Enter() => Host.Advance(1.0, 0.05);

    /// <summary>
    /// Takes the height from the menu's own PreSession node, not from the opened clone, whose band
    /// has already grown by the time a test can read it.
    /// </summary>
    static float InitialBand(menumanager m) => m.PreSession!.Find("SafeArea/Scroll/Viewport/Content/BackgroundProgress")!.SizeDelta.Y;

    /// <summary>
    /// The cases are no finished session, the first three, two with a gap and out of order, and all
    /// five. The -1 matches no row, so that case expects no connected bullet at all.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 0, -1)]
    [InlineData(new[] { 101, 102, 103 }, 3, 103)]
    [InlineData(new[] { 104, 101 }, 2, 104)]
    [InlineData(new[] { 101, 102, 103, 104, 105 }, 5, 105)]
    public async Task The_band_grows_per_finished_session_and_only_the_highest_is_connected(int[] finished, int count, int connected)
    {
        // Recorded before the screen opens. Enter is not called here, so band, marks and colours
        // must already be right after the first frame.
        Finished(finished);
        var screen = await Open(BackEnd.Foundation);
        var initial = InitialBand(menumanager.Find(Host.Stage)!);

        // The band follows the number of finished sessions, not the position of the highest one:
        // for 104 and 101 it grows by two row heights plus the base, although 104 is the fourth
        // session. The comparison has no tolerance.
        Assert.Equal(initial + count * presessionmanager.RowHeight + presessionmanager.BandBase, screen.rectBackgroundProgress!.SizeDelta.Y);
        var rows = screen.Rows.ToList();
        // Rows run from the highest id down to the lowest, so the path is climbed from the bottom
        // of the list.
        Assert.Equal([105, 104, 103, 102, 101], rows.Select(r => r.ses.id));
        foreach (var row in rows)
        {
            // A finished row shows its connection, a blue title and a check in place of the
            // number; an unfinished one shows the opposite on all four points.
            var done = finished.Contains(row.ses.id);
            Assert.Equal(done, row.objConnexion!.ActiveSelf);
            Assert.Equal(done ? presession_entry.Blue : Rgba.White, row.tmpTitle!.Color);
            Assert.Equal(done, row.Node.Get("Number/Check").ActiveSelf);
            Assert.Equal(!done, row.tmpSessionNumber!.Node.ActiveSelf);
            // Both halves of the bullet must be white to count as connected. With 104 and 101
            // finished, row 101 is done too, yet only row 104 may pass.
            var white = row.imgBulletTop1!.Color == Rgba.White && row.imgBulletTop2!.Color == Rgba.White;
            Assert.Equal(row.ses.id == connected, white);
        }
    }

    [Fact]
    public async Task A_program_without_sessions_shows_no_rows_and_the_base_band()
    {
        var screen = await Open(BackEnd.Quiet);

        Assert.Empty(screen.Rows);
        // With zero finished sessions the row part of the height drops out and the base remains.
        Assert.Equal(InitialBand(menumanager.Find(Host.Stage)!) + presessionmanager.BandBase, screen.rectBackgroundProgress!.SizeDelta.Y);
        Assert.Equal("0 sessions", screen.tmpSessionNumber!.Value);
    }

    [Fact]
    public async Task Offline_only_lists_the_downloaded_sessions_and_still_counts_them_all()
    {
        // Open fills the catalog as well, but the audio path is needed earlier, to put the file in
        // place before the screen looks for it.
        await FillCatalog();
        var kept = data.SessionById(103)!;
        // Three arbitrary bytes are enough: the session counts as downloaded because the file
        // exists, not because it holds playable audio.
        File.WriteAllBytes(data.GetAudioPath(kept)!, [1, 2, 3]);
        var screen = await Open(BackEnd.Foundation, offlineOnly: true);

        Assert.Equal([103], screen.Rows.Select(r => r.ses.id));
        // The header counts the whole program, so it says 5 although the filter leaves one row.
        Assert.Equal("5 sessions", screen.tmpSessionNumber!.Value);
        File.Delete(data.GetAudioPath(kept)!);
    }

    [Fact]
    public async Task Favourites_only_lists_the_favourite_sessions()
    {
        // The flags are set through adjust so that they land on the catalog Open has just filled,
        // before the rows are chosen from it.
        var screen = await Open(BackEnd.Foundation, favoritesOnly: true, adjust: () =>
        {
            data.SessionById(102)!.bFavorite = true;
            data.SessionById(105)!.bFavorite = true;
        });

        // The filter keeps the descending order, whatever the order in which the favourites were
        // marked.
        Assert.Equal([105, 102], screen.Rows.Select(r => r.ses.id));
    }

    /// <summary>
    /// Two and three characters sit on either side of the limit: "ab" hides the video block and
    /// "abc" shows it.
    /// </summary>
    [Theory]
    [InlineData("intro_en.mp4", true)]
    [InlineData("", false)]
    [InlineData("ab", false)]
    [InlineData("abc", true)]
    public async Task A_video_name_shorter_than_three_hides_the_video_and_widens_the_footer(string video, bool shown)
    {
        var screen = await Open(20, adjust: () => data.ProgramById(20)!.video = video);
        var descr = screen.rectFooter.Single();
        // Measured before Enter, because the footer is only moved and widened during the entrance.
        // Reading it later would compare the result with itself.
        var before = (descr.AnchoredPosition, descr.SizeDelta);
        Enter();

        Assert.Equal(shown, screen.objVideo!.ActiveSelf);
        // Without a video the text gains 400 in width and shifts by 200, half of that. With one,
        // both differences are zero and the footer must stay as it was.
        var dx = shown ? 0 : 200;
        var dw = shown ? 0 : 400;
        Assert.Equal(before.AnchoredPosition.X + dx, descr.AnchoredPosition.X);
        Assert.Equal(before.SizeDelta.X + dw, descr.SizeDelta.X);
    }

    [Fact]
    public async Task The_screen_grows_from_nothing_and_the_icon_flies_to_its_place()
    {
        var screen = await Open(BackEnd.Foundation);
        Assert.Equal(0, screen.safeArea!.Scale.X);
        // After the 0.1 s wait, about 0.4 s of the 0.75 s animation has run, so the scale must lie
        // strictly between its two ends.
        Host.Advance(0.5, 0.05);
        Assert.InRange(screen.safeArea.Scale.X, 0.01f, 0.99f);
        Enter();

        Assert.Equal(1, screen.safeArea.Scale.X);
        // The target is read from a placeholder node in the screen, so the layout can move the
        // icon's place without breaking this test.
        Assert.Equal(Host.Node(Screen + "/IconPlacement").AnchoredPosition, screen.tIcon!.AnchoredPosition);
    }

    [Fact]
    public async Task Rows_show_their_length_and_only_single_length_sessions_offer_a_download()
    {
        var screen = await Open(21);
        Enter();
        var rows = screen.Rows.ToDictionary(r => r.ses.id);

        // A session with several lengths lists them all and offers no download of its own, so its
        // button is hidden and not just disabled.
        Assert.Equal("5/10/15 min", rows[BackEnd.VariableSession].tmpMinutes!.Value);
        Assert.False(rows[BackEnd.VariableSession].canDownload);
        Assert.False(rows[BackEnd.VariableSession].DownloadButton!.Node.ActiveSelf);
        Assert.Equal("3 min", rows[2101].tmpMinutes!.Value);
        Assert.True(rows[2101].canDownload);
        Assert.Equal("1", rows[2101].tmpSessionNumber!.Value);
        // Session 2101 can still be fetched, which is reason enough for the common button to
        // remain.
        Assert.True(screen.objDownloadAll!.ActiveSelf);
    }

    [Fact]
    public async Task A_row_download_keeps_the_audio_and_ignores_taps_while_it_runs()
    {
        var screen = await Open(BackEnd.Foundation);
        Enter();
        var row = screen.Rows.Single(r => r.ses.id == 102);
        var path = data.GetAudioPath(row.ses)!;

        row.DownloadButton!.OnClick.Invoke();
        Assert.True(RunUntil(() => row.downloading));
        // The tap handler is taken off while the download runs, so a second tap has nothing to
        // call and cannot start another request for the same file.
        Assert.Equal(0, row.DownloadButton.OnClick.Count);
        Assert.True(RunUntil(() => !row.downloading));

        Assert.Equal(BackEnd.CdnBytes("halvo/s102.mp3"), File.ReadAllBytes(path));
        Assert.True(row.DownloadResult!.ActiveSelf);
        Assert.False(row.imgProgressDownload!.Node.ActiveSelf);
        // After a success the handler stays off, unlike after a failure, where one is put back for
        // a retry.
        Assert.Equal(0, row.DownloadButton.OnClick.Count);
        Assert.Null(MessageText());
        // The all-downloaded check ran at the entrance only: the button stays until the screen opens again.
        Assert.True(screen.objDownloadAll!.ActiveSelf);
    }

    [Fact]
    public async Task A_download_tapped_while_the_screen_grows_in_is_not_lost()
    {
        var screen = await Open(BackEnd.Foundation);
        // Stops in the middle of the entrance on purpose. The rest of the entrance then runs while
        // the download is under way and must not reset the row or drop the result.
        Host.Advance(0.5, 0.05);
        Assert.InRange(screen.safeArea!.Scale.X, 0.01f, 0.99f);
        var row = screen.Rows.Single(r => r.ses.id == 102);

        row.DownloadButton!.OnClick.Invoke();
        Assert.True(RunUntil(() => row.DownloadResult!.ActiveSelf));

        Assert.Equal(BackEnd.CdnBytes("halvo/s102.mp3"), File.ReadAllBytes(data.GetAudioPath(row.ses)!));
        Assert.Null(MessageText());
    }

    [Fact]
    public async Task A_failed_row_download_says_so_writes_nothing_and_a_tap_retries()
    {
        var screen = await Open(31);
        Enter();
        var row = screen.Rows.Single(r => r.ses.id == BackEnd.MissingAudioSession);

        row.DownloadButton!.OnClick.Invoke();
        Assert.True(RunUntil(() => MessageText() is not null));
        // Two more frames let the row finish its clean-up after the message has appeared, before
        // its state is read.
        Host.Step(2);

        Assert.Equal("An error happened", MessageText());
        Assert.False(File.Exists(data.GetAudioPath(row.ses)!));
        Assert.False(row.downloading);
        // Exactly one handler is back: zero would make a retry impossible, and two would start the
        // download twice with one tap.
        Assert.Equal(1, row.DownloadButton.OnClick.Count);
        Assert.False(row.DownloadResult!.ActiveSelf);
    }

    [Fact]
    public async Task Download_all_starts_every_missing_row_at_once_and_hides_its_button()
    {
        var screen = await Open(BackEnd.Foundation);
        Enter();
        // Written after the entrance, so row 101 was built as missing. The click therefore has to
        // look at the disk again and not rely on what the row shows.
        File.WriteAllBytes(data.GetAudioPath(data.SessionById(101)!)!, [9]);

        Host.Click(Screen + "/SafeArea/Header/DownloadAllButton");
        Assert.True(RunUntil(() => !screen.objDownloadAll!.ActiveSelf));
        // Four result marks are expected out of five rows, because 101 is skipped and its mark was
        // decided before its file existed.
        Assert.True(RunUntil(() => screen.Rows.All(r => !r.downloading) && screen.Rows.Count(r => r.DownloadResult!.ActiveSelf) == 4));

        foreach (var id in new[] { 102, 103, 104, 105 })
        {
            Assert.Equal(BackEnd.CdnBytes("halvo/s" + id + ".mp3"), File.ReadAllBytes(data.GetAudioPath(data.SessionById(id)!)!));
        }
        // The single byte is still there, which shows that 101 was not downloaded over the
        // existing file.
        Assert.Equal([9], File.ReadAllBytes(data.GetAudioPath(data.SessionById(101)!)!));
    }

    [Fact]
    public async Task Offline_the_downloads_are_faded_and_marked_and_come_back_with_the_network()
    {
        var online = data.ServerBase;
        // The back end is made unreachable before the main scene opens, and one session is kept on
        // disk so that both kinds of row can be compared offline.
        var screen = await Open(BackEnd.Foundation, adjust: () =>
        {
            File.WriteAllBytes(data.GetAudioPath(data.SessionById(101)!)!, [1]);
            data.ServerBase = new Uri("http://127.0.0.1:9/");
        });
        var m = menumanager.Find(Host.Stage)!;
        m.CheckConnexion();
        // Waits until the menu has noticed the lost connection, so that the entrance starts with
        // the offline state already known.
        Assert.True(RunUntil(() => !m.connexionLastState));
        Enter();
        var all = screen.objDownloadAll!;
        var rows = screen.Rows.ToDictionary(r => r.ses.id);

        Assert.False(all.Require<Button>().Interactable);
        Assert.True(all.Get("Offline").ActiveSelf);
        Assert.False(rows[102].DownloadButton!.Interactable);
        Assert.True(rows[102].DownloadButton!.Node.Get("Offline").ActiveSelf);
        Assert.False(rows[102].DownloadButton!.Node.Get("Arrow").ActiveSelf);
        // A kept session keeps its mark.
        Assert.True(rows[101].DownloadResult!.ActiveSelf);
        Assert.False(rows[101].DownloadButton!.Node.Get("Offline").ActiveSelf);
        // Clicks the disabled button anyway. The three frames give a wrongly started download time
        // to show up before the rows are checked.
        Host.Click(Screen + "/SafeArea/Header/DownloadAllButton");
        Host.Step(3);
        Assert.True(all.ActiveSelf);
        Assert.DoesNotContain(screen.Rows, r => r.downloading);

        // The same screen stays open: the next check alone has to restore the buttons, with no
        // rebuild of the rows.
        data.ServerBase = online;
        m.CheckConnexion();
        Assert.True(RunUntil(() => m.connexionLastState));
        Assert.True(all.Require<Button>().Interactable);
        Assert.False(all.Get("Offline").ActiveSelf);
        Assert.True(rows[102].DownloadButton!.Interactable);
        Assert.True(rows[102].DownloadButton!.Node.Get("Arrow").ActiveSelf);
        Assert.False(rows[102].DownloadButton!.Node.Get("Offline").ActiveSelf);
    }

    [Fact]
    public async Task Once_everything_is_kept_the_download_all_button_is_hidden()
    {
        await FillCatalog();
        // Every session of the program gets a file, since a single missing one would keep the
        // common button visible.
        foreach (var s in data.ProgramById(BackEnd.Foundation)!.sessions)
        {
            File.WriteAllBytes(data.GetAudioPath(s)!, [1]);
        }
        var screen = await Open(BackEnd.Foundation);
        Enter();

        Assert.False(screen.objDownloadAll!.ActiveSelf);
        Assert.All(screen.Rows, r => Assert.True(r.DownloadResult!.ActiveSelf));
    }

    [Fact]
    public async Task Closing_during_a_download_asks_first_and_yes_abandons_it_without_a_file()
    {
        // Holds the server's answer until the test lets it go, so the download is certain to be
        // running during both closing attempts.
        var release = new TaskCompletionSource();
        using var slowCdn = new LoopbackHttpServer(async (r, response) =>
        {
            await release.Task;
            await LoopbackHttpServer.Reply(response, 200, "late audio", "audio/mpeg");
        });
        var screen = await Open(BackEnd.Foundation);
        Enter();
        // Switched only once the screen is open, just before the tap, so that the audio request
        // goes to the slow server.
        data.CdnBase = new Uri(slowCdn.BaseUrl + "cdn/");
        var started = new System.Collections.Concurrent.ConcurrentQueue<Halvo.Engine.Net.HttpRequest>();
        // Collects the requests started from here on, so that the end of the abandoned download
        // can be awaited later.
        data.Http.RequestStarted += started.Enqueue;
        var row = screen.Rows.Single(r => r.ses.id == 104);
        row.DownloadButton!.OnClick.Invoke();
        Assert.True(RunUntil(() => row.downloading));

        Host.Click(Screen + "/SafeArea/Header/CloseButton");
        Assert.Equal(Halvo.Engine.Localization.Localizer.Instance.Text("menu/downloading/quit descr"), MessageText());
        // Cancel must leave everything as it was: the screen stays open and the download goes on.
        Host.Click("Dialog/Card/Buttons/Cancel");
        Assert.False(screen.Node.IsDestroyed);
        Assert.True(row.downloading);

        Host.Click(Screen + "/SafeArea/Header/CloseButton");
        Host.Click("Dialog/Card/Buttons/Ok");
        Assert.True(screen.Node.IsDestroyed);
        // The answer is released only after the screen is gone, so the audio arrives with no row
        // left to receive it.
        release.SetResult();
        // The download's end is what would write the file: wait for it, then the frames after.
        await Task.WhenAll(started.Where(r => r.Url.StartsWith(slowCdn.BaseUrl, StringComparison.Ordinal)).Select(r => r.Completion));
        Host.Step(3);
        Assert.False(File.Exists(data.GetAudioPath(data.SessionById(104)!)!));
    }

    [Fact]
    public async Task Escape_closes_the_program_screen()
    {
        var screen = await Open(BackEnd.Foundation);
        Enter();
        Host.Press(Key.Escape);
        // Checked without another frame in between, so closing has to take effect during the key
        // press itself.
        Assert.True(screen.Node.IsDestroyed);
    }

    [Fact]
    public async Task Closing_with_no_download_running_closes_at_once()
    {
        var screen = await Open(BackEnd.Foundation);
        Enter();
        Host.Click(Screen + "/SafeArea/Header/CloseButton");

        Assert.True(screen.Node.IsDestroyed);
        Assert.Null(MessageText());
    }

    [Fact]
    public async Task The_video_opens_from_the_intro_folder_when_online_and_is_refused_offline()
    {
        var urls = new List<string>();
        // ShowVideo is shared by the whole process. The previous value is kept here and put back
        // in the finally block, so that a failed assertion cannot leave this test's recorder
        // behind.
        var showVideo = MenuServices.ShowVideo;
        MenuServices.ShowVideo = urls.Add;
        try
        {
            var screen = await Open(BackEnd.Foundation);
            Enter();
            Host.Click(Screen + "/SafeArea/Scroll/Viewport/Content/Footer/Video/VideoButton");
            // The address does not arrive within the click itself, so the test steps until the
            // recorder has received it.
            Assert.True(RunUntil(() => urls.Count == 1));
            Assert.Equal(Back.CdnBase + "halvo/intro/intro_en.mp4", urls[0]);

            // No connectivity check is asked for here, so GoVideo has to find out by itself that
            // the back end cannot be reached.
            data.ServerBase = new Uri("http://127.0.0.1:9/");
            screen.GoVideo("intro_en.mp4");
            Assert.True(RunUntil(() => MessageText() is not null));
            Assert.Equal(Halvo.Engine.Localization.Localizer.Instance.Text("menu/You're not connected alert"), MessageText());
            // The list still holds just the first address: the refused call showed a message and
            // opened nothing.
            Assert.Single(urls);
        }
        finally
        {
            MenuServices.ShowVideo = showVideo;
        }
    }
}
