/*
 * Plays the desktop panel's part against MprisPlayer on a private D-Bus bus. Client opens a
 * separate connection, Get reads properties and Call sends player methods, while the resulting
 * commands come back through a main queue that the test drains. The player's own interface counts
 * in milliseconds and the bus in microseconds, so values differ by a factor of 1000. The bus name
 * is held from Show until Hide. The last test runs without a reachable bus.
 */
using Halvo.Engine.Platform;
using Halvo.TestSupport;
using Tmds.DBus.Protocol;

namespace Halvo.Engine.Tests.Platform;

/// <summary>The media player on a private bus, read and driven as a desktop panel does.</summary>
public sealed class MprisPlayerTest
{
    const string Name = "org.mpris.MediaPlayer2.halvo";
    const string Player = "org.mpris.MediaPlayer2.Player";
    /// <summary>
    /// The length of 2,400,000 ms is 40 minutes and appears on the bus as 2,400,000,000
    /// microseconds, which is too large for a 32-bit int.
    /// </summary>
    static readonly MediaInfo Lake = new("The lake at dusk", "Sleep", "file:///tmp/pic_sleep.png", 2_400_000);

    /// <summary>
    /// The caller owns the connection and has to dispose it.
    /// </summary>
    static async Task<DBusConnection> Client(PrivateBus bus)
    {
        var c = new DBusConnection(bus.Address);
        await c.ConnectAsync();
        return c;
    }

    /// <summary>
    /// The signature "ss" must match the two strings written below, interface first and property
    /// second.
    /// </summary>
    static Task<VariantValue> Get(DBusConnection c, string iface, string property)
    {
        using var writer = c.GetMessageWriter();
        writer.WriteMethodCallHeader(Name, MprisPlayer.ObjectPath, "org.freedesktop.DBus.Properties", "Get", "ss", MessageFlags.None);
        writer.WriteString(iface);
        writer.WriteString(property);
        return c.CallMethodAsync(writer.CreateMessage(), static (Message m, object? _) => m.GetBodyReader().ReadVariantValue(), null);
    }

    // MessageWriter is a struct: the arguments are written through a reference to it.
    delegate void Arguments(ref MessageWriter writer);

    /// <summary>
    /// The signature has to describe exactly what args writes: "x" is one 64-bit integer, "ox" an
    /// object path followed by one. Both stay null for a method without arguments.
    /// </summary>
    static Task Call(DBusConnection c, string member, Arguments? args = null, string? signature = null)
    {
        // A using variable cannot be passed by reference, and args needs the writer that way,
        // hence the try and finally.
        var writer = c.GetMessageWriter();
        try
        {
            writer.WriteMethodCallHeader(Name, MprisPlayer.ObjectPath, Player, member, signature, MessageFlags.None);
            args?.Invoke(ref writer);
            return c.CallMethodAsync(writer.CreateMessage());
        }
        finally
        {
            writer.Dispose();
        }
    }

    static async Task<bool> Owned(DBusConnection c) => (await c.ListServicesAsync()).Contains(Name);

    [NeedsFact(Needs.Bus)]
    public async Task The_panel_reads_what_plays_and_the_keys_reach_the_player()
    {
        await using var bus = await PrivateBus.StartAsync();
        var main = new MainQueue();
        var log = new LogLines();
        using var mpris = new MprisPlayer(main.Post, log.Add, bus.Address);
        var commands = new List<(MediaCommand, long)>();
        // The handler runs while the test drains the queue, so the list needs no lock.
        mpris.Command += (c, ms) => commands.Add((c, ms));
        using var client = await Client(bus);

        // Creating the player does not claim the name; the first Show does.
        Assert.False(await Owned(client));
        await mpris.Show(Lake, playing: true, positionMs: 60_000);
        Assert.True(await Owned(client));

        Assert.Equal("Playing", (await Get(client, Player, "PlaybackStatus")).GetString());
        var metadata = (await Get(client, Player, "Metadata")).GetDictionary<string, VariantValue>();
        Assert.Equal("The lake at dusk", metadata["xesam:title"].GetString());
        Assert.Equal("Sleep", metadata["xesam:album"].GetString());
        Assert.Equal(2_400_000_000L, metadata["mpris:length"].GetInt64());
        Assert.Equal("file:///tmp/pic_sleep.png", metadata["mpris:artUrl"].GetString());
        Assert.Equal("Halvo", (await Get(client, "org.mpris.MediaPlayer2", "Identity")).GetString());
        // The position moves on by itself while playing, from where the player last said it was.
        Assert.InRange((await Get(client, Player, "Position")).GetInt64(), 60_000_000L, 2_400_000_000L);

        await Call(client, "PlayPause");
        await Call(client, "Next");
        await Call(client, "Previous");
        // Seek is relative. Fifteen seconds back arrives as a plain Back command with 0, so the
        // distance is not passed on.
        await Call(client, "Seek", (ref MessageWriter w) => w.WriteInt64(-15_000_000), "x");
        // SetPosition is absolute: 90,000,000 microseconds arrive as SeekTo with 90,000 ms. The
        // track path must be written before the position.
        await Call(client, "SetPosition", (ref MessageWriter w) => { w.WriteObjectPath("/app/halvo/track/current"); w.WriteInt64(90_000_000); }, "ox");
        await Call(client, "Stop");
        await main.DrainUntil(() => commands.Count == 6, "six commands on the main thread");
        // The commands must arrive in the order of the calls, so a bare count would not be enough.
        Assert.Equal(
            [(MediaCommand.PlayPause, 0L), (MediaCommand.Forward, 0L), (MediaCommand.Back, 0L), (MediaCommand.Back, 0L), (MediaCommand.SeekTo, 90_000L), (MediaCommand.Stop, 0L)],
            commands);

        await mpris.Show(Lake, playing: false, positionMs: 75_000);
        Assert.Equal("Paused", (await Get(client, Player, "PlaybackStatus")).GetString());
        // A paused position stands still, so it can be compared exactly: 75,000 ms is 75,000,000
        // microseconds.
        Assert.Equal(75_000_000L, (await Get(client, Player, "Position")).GetInt64());

        await mpris.Hide();
        Assert.False(await Owned(client));
        // Showing again after Hide must take the name back and publish the new title.
        await mpris.Show(Lake with { Title = "Rain on the cabin" }, playing: true, positionMs: 0);
        Assert.Equal("Rain on the cabin", (await Get(client, Player, "Metadata")).GetDictionary<string, VariantValue>()["xesam:title"].GetString());
        // A whole run on a working bus must leave the log empty.
        Assert.Empty(log.Lines);
    }

    [NeedsFact(Needs.Bus)]
    public async Task A_second_application_takes_an_instance_name()
    {
        await using var bus = await PrivateBus.StartAsync();
        var main = new MainQueue();
        using var first = new MprisPlayer(main.Post, _ => { }, bus.Address);
        using var second = new MprisPlayer(main.Post, _ => { }, bus.Address);
        await first.Show(Lake, true, 0);
        await second.Show(Lake, true, 0);
        Assert.Equal(Name, first.BusName);
        // The plain name is taken by the first player, so the second appends the process id, here
        // that of the test process.
        Assert.Equal(Name + ".instance" + Environment.ProcessId, second.BusName);
    }

    /// <summary>
    /// The rows stand for no address at all and for an address whose socket does not exist.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("unix:path=/nonexistent/halvo-test-bus")]
    public async Task Without_a_session_bus_the_player_plays_on_and_it_is_said_once(string? address)
    {
        var log = new LogLines();
        using var mpris = new MprisPlayer(new MainQueue().Post, log.Add, address);
        await mpris.Show(Lake, true, 0);
        await mpris.Show(Lake, false, 1000);
        await mpris.Hide();
        // Three calls fail to reach the bus without throwing, and together they log one line.
        Assert.Single(log.Lines);
        Assert.Contains("Session bus not reachable", log.Lines[0]);
        Assert.Null(mpris.BusName);
    }
}
