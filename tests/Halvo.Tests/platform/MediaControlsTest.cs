using Halvo.Engine.Platform;
using Halvo.sessions;
using Halvo.sleep;
using Halvo.Tests.sessions;
using Halvo.TestSupport;
using Tmds.DBus.Protocol;

namespace Halvo.Tests.platform;

/// <summary>
/// The session player as the desktop sees it on a private session bus: its title and program while it is open, its
/// state as it plays and pauses, the media keys acting as its buttons, and nothing left once it closes.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2213", Justification = "xunit ends the test through IAsyncLifetime.DisposeAsync, which disposes the bus, the client and the player.")]
public sealed class MediaControlsTest : PlayerTestBase, IAsyncLifetime
{
    const string Name = "org.mpris.MediaPlayer2.halvo";
    const string PlayerInterface = "org.mpris.MediaPlayer2.Player";
    SessionBus _bus = null!;
    DBusConnection _client = null!;
    MprisPlayer _mpris = null!;

    async Task IAsyncLifetime.InitializeAsync()
    {
        await InitializeAsync();
        _bus = await SessionBus.StartAsync();
        _mpris = new MprisPlayer(Host.Stage.Post, _ => { }, _bus.Address);
        MediaControls.Configure(_mpris);
        // Made off the test's thread, so its replies never wait for that thread (which runs the frame loop).
        _client = await Task.Run(async () =>
        {
            var c = new DBusConnection(_bus.Address);
            await c.ConnectAsync();
            return c;
        });
    }

    async Task IAsyncLifetime.DisposeAsync()
    {
        MediaControls.Configure(null);
        _client.Dispose();
        _mpris.Dispose();
        _bus.Dispose();
        await DisposeAsync();
    }

    Task<VariantValue> Get(string property)
    {
        using var writer = _client.GetMessageWriter();
        writer.WriteMethodCallHeader(Name, MprisPlayer.ObjectPath, "org.freedesktop.DBus.Properties", "Get", "ss", MessageFlags.None);
        writer.WriteString(PlayerInterface);
        writer.WriteString(property);
        return _client.CallMethodAsync(writer.CreateMessage(), static (Message m, object? _) => m.GetBodyReader().ReadVariantValue(), null);
    }

    Task Press(string method)
    {
        using var writer = _client.GetMessageWriter();
        writer.WriteMethodCallHeader(Name, MprisPlayer.ObjectPath, PlayerInterface, method, null, MessageFlags.None);
        return _client.CallMethodAsync(writer.CreateMessage());
    }

    /// <summary>Runs frames (the desktop's commands land on the main thread) until the bus answers what is expected.</summary>
    async Task Until(Func<Task<bool>> answer, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!await answer())
        {
            Assert.True(DateTime.UtcNow < deadline, "never happened: " + what);
            Host.Step();
            await Task.Delay(5);
        }
    }

    async Task<bool> Owned() => (await _client.ListServicesAsync()).Contains(Name);

    [NeedsFact(Needs.Bus)]
    public async Task The_desktop_shows_the_session_and_its_keys_act_as_the_players_buttons()
    {
        Assert.False(await Owned());
        var ses = Session(101);
        var player = OpenPlayer(ses, 600_000);

        await Until(async () => await Owned(), "the player on the bus");
        var metadata = (await Get("Metadata")).GetDictionary<string, VariantValue>();
        Assert.Equal(ses.name, metadata["xesam:title"].GetString());
        Assert.Equal("Foundation", metadata["xesam:album"].GetString());
        Assert.Equal(600_000_000L, metadata["mpris:length"].GetInt64());
        Assert.Equal("Paused", (await Get("PlaybackStatus")).GetString());

        await Press("PlayPause");
        await Until(async () => player.isAudioControlPlaying() && (await Get("PlaybackStatus")).GetString() == "Playing", "playing from the key");
        Assert.True(Host.Node("SessionPlayer/Player/Pause").ActiveSelf);

        var before = Media.PositionMs(player.musicID);
        await Press("Next");
        await Until(() => Task.FromResult(Media.PositionMs(player.musicID) >= before + 15_000), "the +15 s jump");
        await Press("Previous");
        await Until(() => Task.FromResult(Media.PositionMs(player.musicID) < before + 15_000), "the -15 s jump");

        // Stop is the close button: the sound pauses and the player asks whether to leave.
        await Press("Stop");
        await Until(async () => Host.Stage.FindPath("SessionPlayer/Quitting") is { ActiveSelf: true } && (await Get("PlaybackStatus")).GetString() == "Paused", "the quit question");
        Assert.False(player.isAudioControlPlaying());

        Host.Click("SessionPlayer/Quitting/Card/YesButton");
        await Until(async () => !await Owned(), "the player gone from the bus");
    }

    [NeedsFact(Needs.Bus)]
    public async Task The_free_meditation_timer_plays_pauses_skips_and_stops_from_the_keys()
    {
        content.CreateFreeProgram();
        var timer = freemeditationplayer.Create(Canvas, data.SesFreeMeditation!, 10, false, false, false);
        Host.Step();

        await Until(async () => await Owned(), "the timer on the bus");
        var metadata = (await Get("Metadata")).GetDictionary<string, VariantValue>();
        Assert.Equal("Free meditation", metadata["xesam:title"].GetString());
        Assert.Equal(600_000_000L, metadata["mpris:length"].GetInt64());
        // Only a jump forward: the desktop offers no previous.
        Assert.Equal((true, false), ((await Get("CanGoNext")).GetBool(), (await Get("CanGoPrevious")).GetBool()));

        await Press("PlayPause");
        await Until(async () => timer.bStarted && (await Get("PlaybackStatus")).GetString() == "Playing", "the timer started from the key");
        Assert.True(Host.RunUntil(() => timer.tracker.IsRegistered), "the listening was not registered");
        await Press("Next");
        await Until(() => Task.FromResult(timer.GetTimeLeft() <= 570), "the 30-second skip");
        await Press("Pause");
        await Until(async () => timer.bPaused && (await Get("PlaybackStatus")).GetString() == "Paused", "the pause");

        // Stop is the close button: the timer closes and the desktop's player goes with it.
        await Press("Stop");
        await Until(async () => timer.Node.IsDestroyed && !await Owned(), "the timer closed");
    }
}
