/*
 * Plays sessions from the main menu and checks what reaches the player, against a test back end
 * and CDN. Most tests call Main, pass a session to LoadSession or click their way to one, then
 * step frames and compare Played, the overlay, the message and the temporary file. A download ends
 * some frames after the request, so success is awaited with RunUntil. Where nothing should happen
 * there is no event to await, so a few frames are run before checking that Played is still empty.
 * CdnBase is changed after Main, so the menu itself starts against the normal back end.
 */
using System.Net;
using Halvo.Engine;
using Halvo.menu;
using Halvo.sessions;
using Halvo.Tests.menu;
using Halvo.TestSupport;
using myclass;

namespace Halvo.Tests.sessions;

/// <summary>Playing a session: the length chooser, the kept file before streaming, streaming behind the overlay, failures.</summary>
public sealed class LoadSessionTest(BackEnd back) : MenuTestBase(back)
{
    /// <summary>
    /// The catalog and the flag are set before OpenMain, so the menu finds both when it starts. The
    /// link test below repeats these steps by hand because it has to write a preference before the
    /// menu opens.
    /// </summary>
    async Task<menumanager> Main()
    {
        await FillCatalog();
        data.HowDoYouFeelToday = true;
        return OpenMain();
    }

    /// <summary>
    /// Computed at each read, so it follows the current data folder. The parts are joined without
    /// adding a separator, just as the "/audio_" names in the tests bring their own.
    /// </summary>
    static string Temporaire => data.persistentDataPath + MediaFiles.Temporaire;

    Node? Overlay() => Modal("Loading");

    /// <summary>
    /// Read afresh at each use. The instance has to exist by then, so call this after Main and
    /// after the popup has been asked for.
    /// </summary>
    length_session_popup Popup => length_session_popup.instance!;

    [Theory]
    [InlineData(5)]
    [InlineData(15)]
    public async Task A_chosen_length_streams_that_length_even_when_other_files_are_kept(int minutes)
    {
        var m = await Main();
        var ses = data.SessionById(BackEnd.VariableSession)!;
        // Two decoys: a file under the bare name and one for ten minutes. Their single byte
        // differs from the CDN's content, so playing either one instead of streaming 5 or 15
        // minutes would show in the path, the flag and the bytes.
        File.WriteAllBytes(data.persistentDataPath + "/audio_" + ses.url + ".mp3", [1]);
        File.WriteAllBytes(data.persistentDataPath + "/audio_" + ses.url + "10.mp3", [1]);

        m.LoadSession(ses, null);
        Host.Step();
        Assert.True(Popup.IsShown);
        Host.Click("LengthSessionPopup/Popup/" + minutes + "minButton");
        Assert.False(Popup.IsShown);
        Assert.True(RunUntil(() => Played.Count == 1));

        Assert.Equal((ses.id, Temporaire, true), (Played[0].Session.id, Played[0].Path, Played[0].Streamed));
        Assert.Equal(BackEnd.CdnBytes("halvo/" + ses.url + minutes + ".mp3"), File.ReadAllBytes(Temporaire));
        // The overlay is checked one frame after the player opened, which leaves it a frame to go
        // away.
        Host.Step();
        Assert.Null(Overlay());
    }

    [Fact]
    public async Task The_length_question_takes_Enter_for_ten_minutes_and_Escape_to_cancel()
    {
        var m = await Main();
        var ses = data.SessionById(BackEnd.VariableSession)!;
        m.LoadSession(ses, null);
        Host.Step();
        Host.Press(Key.Escape);
        Assert.False(Popup.IsShown);
        // Asking again for the same session shows that Escape left the popup usable. Enter then
        // has to stream the file ending in "10.mp3".
        m.LoadSession(ses, null);
        Host.Step();
        Host.Press(Key.Enter);
        Assert.True(RunUntil(() => Played.Count == 1));
        Assert.Equal(BackEnd.CdnBytes("halvo/" + ses.url + "10.mp3"), File.ReadAllBytes(Temporaire));
    }

    [Fact]
    public async Task Cancelling_the_length_plays_nothing_and_forgets_the_choice()
    {
        var m = await Main();
        var ses = data.SessionById(BackEnd.VariableSession)!;
        m.LoadSession(ses, null);
        Host.Step();
        Host.Click("LengthSessionPopup/Popup/CancelButton");
        // A load that started in spite of the cancel would need some frames to show itself, hence
        // five steps before the checks.
        Host.Step(5);

        Assert.False(Popup.IsShown);
        Assert.Null(Popup.action);
        Assert.Empty(Played);
        Assert.Null(Overlay());
        Assert.False(File.Exists(Temporaire));
        // A later pick belongs only to the session asked for then.
        Popup.clickMinutes(10);
        Host.Step(5);
        Assert.Empty(Played);
    }

    [Fact]
    public async Task The_popup_keeps_only_the_last_pending_choice()
    {
        var m = await Main();
        var ses = data.SessionById(BackEnd.VariableSession)!;
        var picks = new List<string>();
        // The second call replaces the callback of the first while the popup is still open. One
        // pick of 5 therefore yields "second 5" alone, and nothing for the first caller.
        length_session_popup.ShowPopup(v => picks.Add("first " + v), ses);
        length_session_popup.ShowPopup(v => picks.Add("second " + v), ses);
        Popup.clickMinutes(5);

        Assert.Equal(["second 5"], picks);
        Assert.False(Popup.IsShown);
        // Attaching a second built layout to the stage has to hand back the existing popup, so
        // that instance and its pending choice are not split between two objects.
        Assert.Same(Popup, length_session_popup.Attach(Host.Stage, length_session_popup.Build()));
    }

    [Fact]
    public async Task A_kept_file_plays_without_any_network()
    {
        var m = await Main();
        var ses = data.SessionById(103)!;
        var kept = data.GetAudioPath(ses)!;
        File.WriteAllBytes(kept, [7, 7]);
        // Nothing is expected to answer at this address, so an attempt to stream would fail
        // visibly instead of passing unnoticed. The menu is also told that the connection is down.
        data.CdnBase = new Uri("http://127.0.0.1:9/cdn/");
        m.connexionLastState = false;

        m.LoadSession(ses, null);
        Host.Step(3);

        // The path is the kept file itself and Streamed is false: the file is played in place,
        // without a copy to the temporary name.
        Assert.Equal([(103, kept, false)], Played.Select(p => (p.Session.id, p.Path, p.Streamed)));
        Assert.False(File.Exists(Temporaire));
        Assert.Null(MessageText());
    }

    [Fact]
    public async Task Offline_without_a_kept_file_says_so_and_opens_nothing()
    {
        var m = await Main();
        m.connexionLastState = false;

        m.LoadSession(data.SessionById(104)!, null);
        Host.Step(3);

        // The expected text is looked up by its key, so the test holds whatever language and
        // wording are loaded.
        Assert.Equal(Halvo.Engine.Localization.Localizer.Instance.Text("menu/You're not connected alert"), MessageText());
        Assert.Empty(Played);
        Assert.Null(Overlay());
    }

    [Fact]
    public async Task A_failed_stream_says_so_and_leaves_the_previous_temporary_file()
    {
        var m = await Main();
        // Known bytes stand in the temporary file before the failure. Finding them unchanged
        // afterwards shows that a download which fails does not truncate or replace the file.
        File.WriteAllBytes(Temporaire, [4, 2]);

        m.LoadSession(data.SessionById(BackEnd.MissingAudioSession)!, null);
        Assert.True(RunUntil(() => MessageText() is not null));
        Host.Step(2);

        Assert.Equal("An error happened", MessageText());
        Assert.Empty(Played);
        Assert.Null(Overlay());
        Assert.Equal([4, 2], File.ReadAllBytes(Temporaire));
    }

    [Fact]
    public async Task Stories_and_affirmations_stream_from_their_own_folders()
    {
        var m = await Main();
        m.LoadSession(data.SessionById(9001)!, null);
        Assert.True(RunUntil(() => Played.Count == 1));
        // Read before the next load, because the affirmation is written to the same temporary
        // path.
        Assert.Equal(BackEnd.CdnBytes("halvo/sleep/Story/story1.mp3"), File.ReadAllBytes(Temporaire));

        // Even with a file of that name kept, an affirmation is streamed, from one of its four takes.
        File.WriteAllBytes(data.persistentDataPath + "/audio_aff1.mp3", [1]);
        m.LoadSession(data.SessionById(9101)!, null);
        Assert.True(RunUntil(() => Played.Count == 2));
        Assert.True(Played[1].Streamed);
        // The take is not known in advance, so the bytes received are compared with all four
        // candidates, aff1_0 to aff1_3.
        var takes = Enumerable.Range(0, 4).Select(t => BackEnd.CdnBytes("halvo/Positive/aff1_" + t + ".mp3")).ToList();
        var got = File.ReadAllBytes(Temporaire);
        Assert.Contains(takes, t => t.SequenceEqual(got));
    }

    [Fact]
    public async Task Cancelling_the_download_overlay_writes_nothing_and_opens_no_player()
    {
        // The server's answer is held until this is completed, which keeps the download in flight
        // for as long as the test needs.
        var release = new TaskCompletionSource();
        using var slowCdn = new LoopbackHttpServer(async (r, response) =>
        {
            await release.Task;
            await LoopbackHttpServer.Reply(response, 200, "late audio", "audio/mpeg");
        });
        var m = await Main();
        data.CdnBase = new Uri(slowCdn.BaseUrl + "cdn/");
        // Subscribed before LoadSession so that the request cannot be missed. A concurrent queue
        // is used so that it does not matter which thread raises the event.
        var started = new System.Collections.Concurrent.ConcurrentQueue<Halvo.Engine.Net.HttpRequest>();
        data.Http.RequestStarted += started.Enqueue;
        m.LoadSession(data.SessionById(102)!, null);
        // Waits for both the overlay and the request's arrival at the server, so the cancel hits a
        // running download and not one still to be sent. No audio has been sent yet, hence 0%.
        Assert.True(RunUntil(() => Overlay() is not null && !slowCdn.Requests.IsEmpty));
        Assert.Equal("0%", Host.TextOf("Loading/Panel/Progress/Text"));

        Host.Click("Loading/Panel/CancelButton");
        release.SetResult();
        // The download's end is what would have written the file and opened the player: wait for it, then the frames after.
        await Task.WhenAll(started.Where(r => r.Url.StartsWith(slowCdn.BaseUrl, StringComparison.Ordinal)).Select(r => r.Completion));
        Host.Step(5);

        Assert.Null(Overlay());
        Assert.Empty(Played);
        Assert.False(File.Exists(Temporaire));
    }

    /// <summary>
    /// The bar is 1000 units wide when full and keeps a height of 25: a fraction of 0.5 gives "50%"
    /// and a width of 500.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "50%", 500)]
    [InlineData(0f, "0%", 0)]
    [InlineData(1f, "100%", 1000)]
    public void The_overlay_shows_a_fraction_as_percent_and_bar(float f, string text, float width)
    {
        var overlay = Halvo.loading.BuildLayout().AddComponent<Halvo.loading>();
        overlay.UpdatePourcent(f);

        Assert.Equal(text, overlay.tmpPourcent!.Value);
        Assert.Equal(new System.Numerics.Vector2(width, 25), overlay.rectProgress!.SizeDelta);
    }

    /// <summary>
    /// The number is a session's place in Foundation: "2" plays 102 and "5" plays 105. A place
    /// beyond the last session, zero, a word or an empty text plays nothing and raises no failure.
    /// </summary>
    [Theory]
    [InlineData("2", 102)]
    [InlineData("5", 105)]
    [InlineData("6", 0)]
    [InlineData("0", 0)]
    [InlineData("two", 0)]
    [InlineData("", 0)]
    public async Task A_link_to_a_foundation_session_plays_it_once_the_menu_is_up(string n, int played)
    {
        await FillCatalog();
        data.HowDoYouFeelToday = true;
        data.WritePrefRecord(PrefKeys.OpenAttribution, new Attrib { c = "StartSession", af_sub1 = "Foundation", af_sub2 = n });
        OpenMain();
        if (played != 0)
        {
            Assert.True(RunUntil(() => Played.Count == 1));
        }
        else
        {
            Host.Advance(1);
        }

        Assert.Equal(played == 0 ? [] : [played], Played.Select(p => p.Session.id));
        // The stored link is gone in the refused cases too, so it does not act again at the next
        // start.
        Assert.False(data.Prefs.HasKey(PrefKeys.OpenAttribution));
    }

    [Fact]
    public async Task Tapping_a_row_plays_its_session_over_the_program_screen()
    {
        var m = await Main();
        m.OpenProgramById(BackEnd.Foundation);
        // Runs one second in small steps so that the program screen has settled before its row is
        // clicked.
        Host.Advance(1.0, 0.05);
        Host.Click("CanvasPreSession(Clone)/SafeArea/Scroll/Viewport/Content/SessionContainer/Session101/Card");
        Assert.True(RunUntil(() => Played.Count == 1));

        Assert.Equal(101, Played[0].Session.id);
        Assert.NotNull(Host.Stage.FindPath("CanvasPreSession(Clone)"));
    }

    [Fact]
    public async Task A_second_load_replaces_the_first_and_leaves_one_overlay()
    {
        var release = new TaskCompletionSource();
        using var slowCdn = new LoopbackHttpServer(async (r, response) =>
        {
            await release.Task;
            await LoopbackHttpServer.Reply(response, 200, "late audio", "audio/mpeg");
        });
        var m = await Main();
        data.CdnBase = new Uri(slowCdn.BaseUrl + "cdn/");
        var started = new System.Collections.Concurrent.ConcurrentQueue<Halvo.Engine.Net.HttpRequest>();
        data.Http.RequestStarted += started.Enqueue;
        m.LoadSession(data.SessionById(102)!, null);
        Assert.True(RunUntil(() => !slowCdn.Requests.IsEmpty));
        // Changed back once the first request has reached the slow server: the first download
        // stays stuck there while the second is served normally.
        data.CdnBase = Back.CdnBase;

        m.LoadSession(data.SessionById(103)!, null);
        Assert.True(RunUntil(() => Played.Count == 1));
        release.SetResult();
        // The first download ending is what could still write or play: wait for it, then the frames after.
        await Task.WhenAll(started.Where(r => r.Url.StartsWith(slowCdn.BaseUrl, StringComparison.Ordinal)).Select(r => r.Completion));
        Host.Step(5);

        Assert.Equal([103], Played.Select(p => p.Session.id));
        // Had the first download still been written on its late arrival, the file would hold "late
        // audio" instead of the bytes of session 103.
        Assert.Equal(BackEnd.CdnBytes("halvo/s103.mp3"), File.ReadAllBytes(Temporaire));
        Assert.Null(Overlay());
    }

    [Fact]
    public async Task The_SOS_card_plays_the_first_SOS_session_at_once()
    {
        await Main();
        Host.Click("Strip/SOS");
        Host.Advance(0.5);
        Assert.Equal("SOS", Host.TextOf("SosPanel/Card/Title"));
        Assert.Equal("About SOS", Host.TextOf("SosPanel/Card/Descritpion"));
        // Removed if present, so that the click below depends on the card alone.
        Host.Stage.FindPath("TutoMainMenu(Clone)")?.Destroy();

        Host.Click("SosPanel/Card/StartSosButton");
        Assert.True(RunUntil(() => Played.Count == 1));
        Assert.Equal(9201, Played[0].Session.id);
    }

    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("a/b")]
    [InlineData("")]
    public async Task A_session_whose_audio_name_could_leave_its_folder_is_refused(string url)
    {
        var m = await Main();
        var ses = data.SessionById(104)!;
        // Changed on the loaded session object, after the catalog was read. A climbing path, a
        // name with a subfolder and an empty name must all end in the general error message, with
        // no player and no temporary file.
        ses.url = url;

        m.LoadSession(ses, null);
        Host.Step(3);

        Assert.Equal("An error happened", MessageText());
        Assert.Empty(Played);
        Assert.False(File.Exists(Temporaire));
    }
}
