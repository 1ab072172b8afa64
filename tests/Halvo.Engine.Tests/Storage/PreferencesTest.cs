/*
 * Checks that Preferences writes each change to its file at once, keeps integers and texts apart,
 * and saves what it can from a damaged file. Most tests change one store and then open a second on
 * the same folder, which sees only what reached the disk. Messages from the stores of a test
 * gather in _log. The class joins the AtomicFileTest collection because one test sets the
 * process-wide fault hook.
 */
using Halvo.Engine.Storage;
using Halvo.TestSupport;

namespace Halvo.Engine.Tests.Storage;

[Collection(nameof(AtomicFileTest))]
public sealed class PreferencesTest : IDisposable
{
    readonly ScratchFolder _dir = new();
    readonly List<string> _log = [];

    public void Dispose()
    {
        AtomicFile.FaultHook = null;
        _dir.Dispose();
    }

    /// <summary>
    /// There is no save or close step: a store opened here sees what earlier setters have already
    /// written.
    /// </summary>
    Preferences Open() => Preferences.Open(_dir.Path, _log.Add);

    [Fact]
    public void Values_survive_a_reopen_and_keep_their_type()
    {
        var prefs = Open();
        prefs.SetInt("halvo_player_id", 123);
        prefs.SetInt("negative", int.MinValue);
        // Quotes, a line break and a non-ASCII letter must all come back unchanged from the JSON
        // file.
        prefs.SetString("halvo_player_name", "Zoë \"O'Neil\"\n");
        prefs.SetString("empty", "");

        var again = Open();
        Assert.Equal(123, again.GetInt("halvo_player_id"));
        Assert.Equal(int.MinValue, again.GetInt("negative"));
        Assert.Equal("Zoë \"O'Neil\"\n", again.GetString("halvo_player_name"));
        Assert.True(again.HasKey("empty"));
        // A text key read as an integer (and the reverse) gives the default, as an absent key does.
        Assert.Equal(-5, again.GetInt("halvo_player_name", -5));
        Assert.Equal("d", again.GetString("halvo_player_id", "d"));
        Assert.Equal(7, again.GetInt("absent", 7));
        Assert.Empty(_log);
    }

    [Fact]
    public void Setting_another_type_replaces_and_deletes_are_written()
    {
        var prefs = Open();
        prefs.SetString("k", "text");
        // A key holds one value of one type: the integer drops the text, so GetString below falls
        // back to its default.
        prefs.SetInt("k", 4);
        prefs.SetInt("gone", 1);
        prefs.SetInt("kept", 2);
        prefs.DeleteKey("gone");
        // Deleting an absent key is allowed and must not disturb the others.
        prefs.DeleteKey("never-there");

        var again = Open();
        Assert.Equal(4, again.GetInt("k"));
        Assert.Equal("", again.GetString("k"));
        Assert.False(again.HasKey("gone"));
        Assert.True(again.HasKey("kept"));

        again.DeleteAll();
        Assert.Empty(Open().Keys);
    }

    [Fact]
    public void The_file_is_private_to_the_user()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var prefs = Open();
        prefs.SetString("halvo_session_token", "secret");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(prefs.FilePath!));
    }

    /// <summary>
    /// Only texts and whole numbers that fit an int are kept: 12345678901 is above int.MaxValue
    /// (2147483647), so "big" is set aside with the array, the null and 1.5. When the JSON as a
    /// whole is valid, just the rejected pairs are set aside, with their original spelling. The
    /// third row breaks off inside a key: the two complete pairs before it are kept, yet the whole
    /// file is set aside, since the remainder cannot be split out as JSON.
    /// </summary>
    public static TheoryData<string, string[], string> Damaged => new()
    {
        // file, the keys kept, what is set aside ("*" = the whole file)
        { "{\"halvo_player_id\": 12, \"halvo_session_token\": \"tok\", \"odd\": [1, 2], \"big\": 12345678901, \"n\": null, \"f\": 1.5, \"ok\": \"yes\"}",
          ["halvo_player_id", "halvo_session_token", "ok"], "{\"odd\": [1, 2], \"big\": 12345678901, \"n\": null, \"f\": 1.5}" },
        { "{\"a\": {\"b\": 1}, \"halvo_player_id\": 7}", ["halvo_player_id"], "{\"a\": {\"b\": 1}}" },
        { "{\"halvo_player_id\": 12, \"halvo_session_token\": \"tok\", \"halvo_player_na", ["halvo_player_id", "halvo_session_token"], "*" },
        { "[1,2]", [], "*" },
        { "\u0000\u0001garbage", [], "*" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Values_that_read_are_kept_and_only_what_does_not_is_set_aside(string content, string[] kept, string setAside)
    {
        var path = Path.Combine(_dir.Path, Preferences.FileName);
        File.WriteAllText(path, content);

        var prefs = Open();

        Assert.Equal(kept.Order(), prefs.Keys.Order());
        // The rows that keep a token both have 12 as the player id; the row with id 7 has no token
        // and skips this check.
        if (kept.Contains("halvo_session_token"))
            Assert.Equal((12, "tok"), (prefs.GetInt("halvo_player_id"), prefs.GetString("halvo_session_token")));
        // The name varies after ".broken-", so the file is found by pattern, and there must be
        // exactly one.
        var aside = Assert.Single(Directory.GetFiles(_dir.Path, Preferences.FileName + ".broken-*"));
        Assert.Equal(setAside == "*" ? content : setAside, File.ReadAllText(aside));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(aside));
        var line = Assert.Single(_log);
        Assert.Contains(Preferences.FileName, line, StringComparison.Ordinal);
        // "tok" is the token's value and also part of its key name, so the message may contain
        // neither.
        Assert.DoesNotContain("tok", line, StringComparison.Ordinal);
        // What was kept is on disk again, without what was set aside, and the store goes on working.
        Assert.Equal(kept.Order(), Open().Keys.Order());
        prefs.SetInt("x", 1);
        Assert.Equal(1, Open().GetInt("x"));
    }

    [Fact]
    public void A_change_interrupted_mid_write_keeps_the_previous_file()
    {
        var prefs = Open();
        prefs.SetInt("a", 1);
        AtomicFile.FaultHook = (path, step) =>
        {
            if (path == prefs.FilePath && step == AtomicWriteStep.HalfWritten)
            {
                // An IOException stands for an ordinary disk failure: SetInt must not throw it on
                // to the caller but log its message, as checked below.
                throw new IOException("disk full");
            }
        };
        prefs.SetInt("b", 2);
        AtomicFile.FaultHook = null;

        var again = Open();
        Assert.Equal(1, again.GetInt("a"));
        Assert.False(again.HasKey("b"));
        Assert.Contains(_log, l => l.Contains("disk full", StringComparison.Ordinal));
        // The change is still held in memory by the running process.
        Assert.Equal(2, prefs.GetInt("b"));
    }
}
