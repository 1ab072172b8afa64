/*
 * Checks how the application deals with the world outside it: opening links, usage and attribution
 * events, dialogs, sharing, notifications and external programs. Link tests either set a pending
 * link before Launch or deliver one while the main scene is shown, and read what is played through
 * a replaced player factory. The other tests that need a host start one with NewHost, most of them
 * on an address with no back end, and look at the dialogs and callbacks. Several hooks are static,
 * so tests that replace the player factory restore it in a finally block.
 */
using Halvo.Engine;
using Halvo.platform;
using Halvo.Tests.loading;
using myclass;

namespace Halvo.Tests.platform;

/// <summary>Events, the link that opens the application, and the native bridge's dialogs and overlay.</summary>
public sealed class PlatformTest(BackEnd backEnd) : StartupTestBase, IClassFixture<BackEnd>
{
    /// <summary>
    /// The cases cover escapes ("%20" becomes a space), an empty value, an unknown parameter that
    /// is ignored, a scheme in capitals, and missing parameters, which read as "" and not null. The
    /// record also keeps the link exactly as it came.
    /// </summary>
    [Theory]
    [InlineData("halvo://open?c=StartSession&af_sub1=Foundation&af_sub2=1", "StartSession", "Foundation", "1", "")]
    [InlineData("halvo://open?c=Spring%20promo&pid=mail&af_sub2=&other=x", "Spring promo", "", "", "mail")]
    [InlineData("HALVO://open?af_sub1=Sleep", "", "Sleep", "", "")]
    public void A_link_reads_into_the_attribution_record(string link, string c, string sub1, string sub2, string pid)
    {
        var a = AttributionSetup.ParseLink(link, out _)!;
        Assert.Equal((c, sub1, sub2, pid, link), (a.c, a.af_sub1, a.af_sub2, a.pid, a.link));
    }

    /// <summary>
    /// A web address, a file address and plain text all give null, whatever parameters they carry.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/?c=StartSession")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a link")]
    public void Anything_but_a_halvo_link_is_refused(string link)
        => Assert.Null(AttributionSetup.ParseLink(link, out _));

    [Fact]
    public void A_control_character_in_a_value_is_dropped_and_an_overlong_link_refused()
    {
        // "%0A" decodes to a line feed, so the check on control characters has to come after
        // decoding: "a%0Ab" gives "ab".
        Assert.Equal("ab", AttributionSetup.ParseLink("halvo://open?c=a%0Ab", out _)!.c);
        Assert.Null(AttributionSetup.ParseLink("halvo://open?c=" + new string('x', 3000), out var why));
        Assert.Contains("too long", why);
    }

    /// <summary>Records what the main menu asks the session player to play.</summary>
    static List<(SessionV2 Session, string Path)> RecordPlays()
    {
        // Replaces the static player factory with one that notes the session and the path of its
        // sound, then returns null so that no player opens. The caller must put
        // DefaultCreatePlayer back, or later tests would never get a real player.
        var played = new List<(SessionV2, string)>();
        Halvo.menu.MenuServices.CreatePlayer = (_, ses, path, _) =>
        {
            played.Add((ses, path));
            return null;
        };
        return played;
    }

    [Fact]
    public async Task A_link_starts_its_session_once_the_main_scene_is_up_and_only_once()
    {
        var played = RecordPlays();
        try
        {
            SignedInAs(await backEnd.SignUp());
            // Set before Launch, as a link that started the application would be; it has to
            // survive the loading scene and act only once main is up.
            AttributionSetup.PendingLink = "halvo://open?c=StartSession&af_sub1=Foundation&af_sub2=1";
            Launch(backEnd.ServerBase);
            Assert.True(RunUntilScene(MainScene.Name), string.Join(" | ", data.ListDebug));
            // The number in the link counts from 1, so af_sub2=1 means index 0.
            var first = data.ProgramType("Foundation")!.sessions[0];
            // The stored request is removed once used, which is what keeps a later pass through
            // loading from starting the session again.
            Assert.False(Prefs.HasKey(PrefKeys.OpenAttribution));
            Assert.True(RunUntil(() => played.Count == 1));
            Assert.Same(first, played[0].Session);
            using (var client = new HttpClient())
            {
                // Fetches the same sound from the CDN and compares it byte for byte with the file
                // handed to the player, so a partial download would fail here.
                var audio = await client.GetByteArrayAsync(new Uri(backEnd.CdnBase, "halvo/" + first.url + ".mp3"));
                Assert.NotEmpty(audio);
                Assert.Equal(audio, File.ReadAllBytes(played[0].Path));
            }
            Assert.Equal(data.persistentDataPath + MediaFiles.Temporaire, played[0].Path);
            Assert.Equal(1, AttributionSetup.Initialisations);

            // The next pass through loading (a return after a long absence) keeps the one service and starts nothing.
            Stage.LoadScene(LoadingScene.Name);
            Assert.True(RunUntil(() => Stage.SceneName == LoadingScene.Name));
            Assert.True(RunUntilScene(MainScene.Name));
            // A few more frames give a second start the chance to happen before the count is
            // checked.
            Host.Step(3);
            Assert.Single(played);
            Assert.Equal(1, AttributionSetup.Initialisations);
            // The service's node outlives the scene change, so a second one at the root would mean
            // it had been created again.
            Assert.Single(Stage.Roots, r => r.GetComponent<AttributionSetup>() != null);
        }
        finally
        {
            Halvo.menu.MenuServices.CreatePlayer = Halvo.menu.MenuServices.DefaultCreatePlayer;
        }
    }

    /// <summary>
    /// With numbers counting from 1, "9" is past the end, "0" is before the start and "one" is not
    /// a number; the last case names an unknown program type. Each must still use up the stored
    /// request, so it is not tried again at the next start.
    /// </summary>
    [Theory]
    [InlineData("Foundation", "9")]
    [InlineData("Foundation", "0")]
    [InlineData("Foundation", "one")]
    [InlineData("Nothing", "1")]
    public async Task A_link_to_a_session_that_does_not_exist_starts_nothing(string kind, string number)
    {
        var played = RecordPlays();
        try
        {
            SignedInAs(await backEnd.SignUp());
            AttributionSetup.PendingLink = $"halvo://open?c=StartSession&af_sub1={kind}&af_sub2={number}";
            Launch(backEnd.ServerBase);
            Assert.True(RunUntilScene(MainScene.Name));
            // Nothing is expected to happen, so there is no condition to wait for; these frames
            // give a wrong start time to show itself.
            Host.Step(3);
            Assert.Empty(played);
            Assert.False(Prefs.HasKey(PrefKeys.OpenAttribution));
        }
        finally
        {
            Halvo.menu.MenuServices.CreatePlayer = Halvo.menu.MenuServices.DefaultCreatePlayer;
        }
    }

    [Fact]
    public void Events_reach_the_back_end_and_the_local_log_with_their_exact_names_and_parameters()
    {
        NewHost(backEnd.ServerBase);
        Analytics.CustomEvent(AnalyticsEvents.OnboardingResult, new Dictionary<string, object> { ["Result"] = "calm", ["End"] = "Skip", ["Platform"] = true });
        Analytics.CustomEvent(AnalyticsEvents.HowDoYouFeel, new Dictionary<string, object> { ["Feeling"] = 3, ["Click"] = "Yes" });
        manageregister.CompleteRegistrationEvent("Email");
        // Waits until three requests exist and each has a status; 0 means no reply yet.
        Assert.True(RunUntil(() => Wire.To(Endpoints.Event).Count() == 3 && Wire.To(Endpoints.Event).All(s => s.Status != 0)));
        Assert.All(Wire.To(Endpoints.Event), s => Assert.Equal(200, s.Status));
        // The requests are compared as a set, because their order of arrival is not part of the
        // check; the local log below is compared in order. The parameters are compared as exact
        // JSON, so a number or boolean turned into text would fail.
        var sent = Wire.To(Endpoints.Event).Select(s => (s.Form["name"], s.Form["params"], s.Form["service"])).ToHashSet();
        Assert.Equal(new HashSet<(string, string, string)>
        {
            ("OnboardingResult", "{\"Result\":\"calm\",\"End\":\"Skip\",\"Platform\":true}", "usage"),
            ("HowDoYouFeel", "{\"Feeling\":3,\"Click\":\"Yes\"}", "usage"),
            ("af_complete_registration", "{\"af_registration_method\":\"Email\"}", "attribution"),
        }, sent);
        Assert.Equal(["usage", "usage", "attribution"], Analytics.ReadLog().Select(e => e.Service));
    }

    [Fact]
    public void An_event_with_no_back_end_is_still_logged_locally()
    {
        // With no back end to reach, the event must still be in the local log, which is read at
        // once without running a frame.
        NewHost(Nowhere);
        Analytics.CustomEvent(AnalyticsEvents.WhatsNewEvent, new Dictionary<string, object> { ["action"] = "Go" });
        Assert.Equal("Go", (string?)Analytics.ReadLog().Single().Params["action"]);
    }

    [Fact]
    public void A_two_button_dialog_runs_the_callback_of_the_button_pressed()
    {
        NewHost(Nowhere);
        var pressed = new List<string>();
        // The dialog is shown twice because each press closes it: first Cancel, then the default
        // button. The list then proves that each press ran its own callback and not the other.
        TesselManager.ShowMessage2CTA("Title", "Sure?", "Yes", "No", () => pressed.Add("yes"), () => pressed.Add("no"));
        Host.Frame();
        Assert.Equal("No", Host.TextOf("Dialog/Card/Buttons/Cancel"));
        PressDialog("Cancel");
        TesselManager.ShowMessage2CTA("Title", "Sure?", "Yes", "No", () => pressed.Add("yes"), () => pressed.Add("no"));
        Host.Frame();
        PressDialog();
        Assert.Equal(["no", "yes"], pressed);
        Assert.Null(Dialog);
    }

    [Fact]
    public void The_one_button_message_is_titled_Halvo_with_Ok()
    {
        NewHost(Nowhere);
        special.ShowMessage("An error happened");
        Host.Frame();
        Assert.Equal(("Halvo", "An error happened"), Dialog);
        Assert.Equal("Ok", Host.TextOf("Dialog/Card/Buttons/Ok"));
        // The second button must be absent, not merely hidden.
        Assert.Null(Stage.FindPath("Dialog/Card/Buttons/Cancel"));
    }

    [Fact]
    public void The_busy_overlay_takes_every_tap_until_removed()
    {
        NewHost(Nowhere);
        var node = new Node("Screen");
        node.Stretch();
        Ui.Panel(node, Design.Palette.Night);
        var taps = 0;
        var b = Ui.AddButton(node, "Go", "Go", 0, 0, 400);
        b.OnClick.AddListener(() => taps++);
        Stage.AddRoot(node);
        Host.Frame();
        special.Loading(true);
        // Asking twice must still leave one overlay, and the single Loading(false) below must
        // remove it: the calls are not counted.
        special.Loading(true);
        Host.Frame();
        // The click falls on the overlay above the button, so the listener does not run.
        Host.Click("Screen/Go");
        Assert.Equal(0, taps);
        Assert.Single(Stage.Modals);
        special.Loading(false);
        Host.Frame();
        Host.Click("Screen/Go");
        Assert.Equal(1, taps);
    }

    [Fact]
    public void Sharing_reports_true_when_the_user_comes_back()
    {
        NewHost(Nowhere);
        var lines = new List<string>();
        TesselManager.Log = lines.Add;
        var copied = "";
        // Replaces the clipboard with a variable, so the copied address can be checked without
        // touching the desktop.
        TesselManager.CopyToClipboard = s => copied = s;
        bool? result = null;
        TesselManager.Share("Level 3", "https://halvo.app/", null, ok => result = ok);
        Host.Frame();
        Host.Click("SharePanel/Card/Buttons/Copy");
        Host.Click("SharePanel/Card/Buttons/Done");
        Assert.Equal("https://halvo.app/", copied);
        // The callback runs with true once Done is pressed, after the address was copied.
        Assert.True(result);
        Assert.Contains("Sharing flow is finished, User has retured to the app", lines);
    }

    [Fact]
    public void A_notification_without_a_service_reports_failure()
    {
        NewHost(Nowhere);
        var lines = new List<string>();
        TesselManager.Log = lines.Add;
        bool? ok = null;
        TesselManager.SetupNotification("Time to breathe", 60, 7, r => ok = r);
        // No frame is run before this check, so the failure has to be reported during the call
        // itself; a null here would mean the callback never ran.
        Assert.False(ok);
        Assert.Contains(lines, l => l.StartsWith("Error notif : ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_link_arriving_while_main_is_shown_starts_its_session()
    {
        SignedInAs(await backEnd.SignUp());
        Launch(backEnd.ServerBase);
        Assert.True(RunUntilScene(MainScene.Name));
        Host.Step(3);
        // Installed only after main is up, so the list holds just what the delivered link starts.
        // Its number 2 is index 1 in the program's sessions.
        var played = RecordPlays();
        try
        {
            Assert.Empty(played);
            AttributionSetup.Deliver("halvo://open?c=StartSession&af_sub1=Foundation&af_sub2=2");
            Assert.True(RunUntil(() => played.Count == 1));
            Assert.Same(data.ProgramType("Foundation")!.sessions[1], played[0].Session);
            Assert.False(Prefs.HasKey(PrefKeys.OpenAttribution));
        }
        finally
        {
            Halvo.menu.MenuServices.CreatePlayer = Halvo.menu.MenuServices.DefaultCreatePlayer;
        }
    }

    [Fact]
    public void Without_a_browser_mail_program_or_video_player_the_address_is_shown_to_copy()
    {
        NewHost(Nowhere);
        var copied = new List<string>();
        TesselManager.CopyToClipboard = copied.Add;
        // Looks for programs in a folder that holds none, so neither a browser, a mail program nor
        // a video player can be found on any machine running the test.
        var none = new Halvo.Engine.Platform.ExternalPrograms(Dir.File("no-programs"));
        Links.Reset();
        Links.Opener = new Halvo.Engine.Platform.LinkOpener(_ => { }, none);

        Assert.False(Links.Open(Links.WebSite + "terms"));
        Host.Frame();
        Assert.Equal(("Halvo", "No web browser could open this page. Copy its address to open it yourself:\nhttps://halvo.app/terms"), Dialog);
        // The default button copies the address, which is why the list holds it just below.
        PressDialog();
        Assert.Equal(["https://halvo.app/terms"], copied);

        Assert.False(Links.Open("mailto:" + Links.SupportEmail + "?subject=Halvo%20debug&body=a%20long%20log"));
        Host.Frame();
        // For mail only the address itself is offered, without the "mailto:" scheme, the subject
        // or the body.
        Assert.EndsWith("\nsupport@halvo.app", Dialog!.Value.Message);
        PressDialog(Dialogs.NegativeName);
        // Still one entry: the negative button closes the dialog without copying.
        Assert.Single(copied);

        // A link refused as unsafe is not offered to copy.
        Assert.False(Links.Open("file:///etc/passwd"));
        Host.Frame();
        Assert.Null(Dialog);

        var closed = 0;
        TesselManager.Video = new Halvo.Engine.Platform.VideoPlayer(Stage.Post, _ => { }, none);
        TesselManager.ShowVideo("https://cdn.halvo.app/video/intro_halvo_en.mp4", () => closed++);
        // The close callback is posted to the stage, so frames must run before it is counted. It
        // has to run even when no player started, otherwise whoever waits for the end of the video
        // would be stuck.
        Host.Step(2);
        Assert.Equal(1, closed);
        Assert.StartsWith("No video player could be started.", Dialog!.Value.Message);
        Assert.EndsWith("intro_halvo_en.mp4", Dialog!.Value.Message);
    }
}
