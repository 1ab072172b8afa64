/*
 * Starts embedded servers on a temporary data folder and checks the file modes they leave, and how
 * they react to a spoiled database. Each test first lets a server create a valid database, since
 * the modes and the damage are applied to that existing file. Spoil then brings the database into
 * a named state, either between two starts or under a running server. The tests expect a refused
 * start in the first case and a 503 from the health request in the second.
 */
using System.Runtime.InteropServices;
using Halvo.Server.Hosting;
using Microsoft.Data.Sqlite;

namespace Halvo.Server.Tests;

/// <summary>What the server keeps on disk: private modes, and a database checked before it is trusted.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class StorageTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "halvo-storage-test-" + Guid.NewGuid().ToString("N"));

    string Content => Path.Combine(_root, "content");

    string Data => Path.Combine(_root, "data");

    string DbFile => Path.Combine(Data, "halvo.db");

    public StorageTests() => TestContent.Write(Content);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [DllImport("libc")]
    static extern uint umask(uint mask);

    [Fact]
    public async Task Everything_in_the_data_folder_is_private_whatever_the_umask_and_the_older_modes()
    {
        // A data folder and database left readable by an older version, then a start under the laxest umask.
        await (await EmbeddedServer.StartAsync(Data, Content)).DisposeAsync();
        File.SetUnixFileMode(Data, (UnixFileMode)0b111_101_101);
        File.SetUnixFileMode(DbFile, (UnixFileMode)0b110_100_100);
        // The umask belongs to the whole process, so the finally block must put the old value
        // back. The server is disposed at the end of the try block, before that, so files written
        // during its shutdown are covered too.
        var old = umask(0);
        try
        {
            await using var server = await EmbeddedServer.StartAsync(Data, Content);
            using var anon = new ServerClient(server.ServerBase, null);
            var email = $"p{Guid.NewGuid():N}@example.org";
            await anon.SignUpAsync(email, "secret");
            Assert.Equal("1", (await anon.PostAsync("halvo/halvov2/recoverpassv2.php", ("email", email))).Body);
            Assert.Equal(200, (await anon.GetAsync("cdn/" + TestContent.Story)).Status);
        }
        finally
        {
            _ = umask(old);
        }
        // The enumeration does not include the folder itself, hence the Append.
        var entries = Directory.GetFileSystemEntries(Data, "*", SearchOption.AllDirectories).Append(Data).ToList();
        // These two checks make sure that the mail and the audio file made during this run are
        // among the entries whose modes are compared.
        Assert.Contains(entries, e => e.EndsWith(".eml", StringComparison.Ordinal));
        Assert.Contains(entries, e => e.EndsWith(".mp3", StringComparison.Ordinal));
        // Each text is nine mode characters, a space and the path, so m[10..] is the path again.
        // Folders need the owner's execute bit to be entered; files must not have it.
        var open = entries.Select(e => Mode(File.GetUnixFileMode(e)) + " " + e)
            .Where(m => !m.StartsWith(Directory.Exists(m[10..]) ? "rwx------" : "rw-------", StringComparison.Ordinal));
        Assert.Equal([], open);
    }

    /// <summary>
    /// Walks from bit 8 down to bit 0, so 0b111_101_101 gives rwxr-xr-x. Bits above the lowest nine
    /// are ignored.
    /// </summary>
    static string Mode(UnixFileMode m) => new(Enumerable.Range(0, 9).Select(i => ((int)m & (1 << (8 - i))) != 0 ? "rwx"[i % 3] : '-').ToArray());

    /// <summary>
    /// The first value must match a case in Spoil, which does nothing for an unknown name; the
    /// second is a piece of the expected message.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "empty file", "an empty file" },
        { "not a database", "not a database" },
        { "damaged pages", "damaged" },
        { "newer schema", "newer than this server" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_database_that_cannot_be_trusted_stops_the_start_with_one_clear_line(string state, string reason)
    {
        await (await EmbeddedServer.StartAsync(Data, Content)).DisposeAsync();
        await Spoil(state);
        // Read after the damage and compared after two refused starts, which shows that a refusal
        // leaves the file byte for byte as it was.
        var before = File.ReadAllBytes(DbFile);

        var e = await Assert.ThrowsAsync<StartRefusedException>(() => EmbeddedServer.StartAsync(Data, Content));
        Assert.Contains(reason, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.Equal(1, await Commands.RunAsync(["serve", "--data", Data, "--content", Content, "--urls", "http://127.0.0.1:0"]));
        Assert.Equal(before, File.ReadAllBytes(DbFile));
    }

    [Fact]
    public async Task Health_reports_a_database_damaged_or_changed_under_a_running_server()
    {
        await using var server = await EmbeddedServer.StartAsync(Data, Content);
        using var anon = new ServerClient(server.ServerBase, null);
        Assert.Equal((200, "ok"), await anon.GetAsync("health"));

        // This state has to come first: its INSERT needs a readable database, which the damaged
        // pages no longer provide.
        await Spoil("newer schema");
        var (status, body) = await anon.GetAsync("health");
        Assert.Equal(503, status);
        Assert.Contains("newer than this server", body);

        await Spoil("damaged pages");
        (status, body) = await anon.GetAsync("health");
        Assert.Equal(503, status);
        Assert.Contains("database", body);
        Assert.Single(body.TrimEnd('\n').Split('\n'));
    }

    async Task Spoil(string state)
    {
        switch (state)
        {
            case "empty file":
                // Pooled connections would keep the old file open, and a later start in this
                // process could be handed one of them.
                SqliteConnection.ClearAllPools();
                foreach (var f in Directory.GetFiles(Data, "halvo.db*"))
                    File.Delete(f);
                File.WriteAllBytes(DbFile, []);
                break;
            case "not a database":
                SqliteConnection.ClearAllPools();
                // The pattern with the dash matches the companion files, such as the write-ahead
                // log, which belong to the old database. The main file is overwritten below.
                foreach (var f in Directory.GetFiles(Data, "halvo.db-*"))
                    File.Delete(f);
                File.WriteAllText(DbFile, "these are not the pages of a database, only text of the right kind of length ".PadRight(8192, '.'));
                break;
            case "damaged pages":
            {
                await using (var c = new SqliteConnection($"Data Source={DbFile};Pooling=False"))
                {
                    await c.OpenAsync();
                    await using var cmd = c.CreateCommand();
                    // Moves what is still in the write-ahead log into the main file and empties
                    // the log. Otherwise intact pages could be read from the log in place of the
                    // damaged ones.
                    cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
                    await cmd.ExecuteNonQueryAsync();
                }
                // Everything after the first page (the header) becomes noise.
                await using var fs = new FileStream(DbFile, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
                // The noise is the same on each run: 7, 38 and so on up to 255 at i = 8, then 286
                // wraps to 30. The file keeps its length, and it must be at least 4096 bytes long
                // or Range throws.
                var noise = Enumerable.Range(0, (int)fs.Length - 4096).Select(i => (byte)(i * 31 + 7)).ToArray();
                fs.Position = 4096;
                await fs.WriteAsync(noise);
                break;
            }
            case "newer schema":
            {
                await using var c = new SqliteConnection($"Data Source={DbFile};Pooling=False");
                await c.OpenAsync();
                await using var cmd = c.CreateCommand();
                // Adds a row with a version above the server's own; the rest of the database stays
                // valid, so the version alone causes the refusal.
                cmd.CommandText = "INSERT INTO halvo_schema (\"version\") VALUES (999)";
                await cmd.ExecuteNonQueryAsync();
                break;
            }
        }
    }
}
