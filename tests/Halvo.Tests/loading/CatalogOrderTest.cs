using System.Text.Json;
using Halvo.Contract;
using Halvo.Server;
using Halvo.Tests.core;

namespace Halvo.Tests.loading;

/// <summary>
/// The catalog read in one go (the preview scene, the tests and the benchmarks use it) lists each program's sessions
/// as the load sequence does, on a catalog whose ids and rotation orders disagree, as the demo's do not.
/// </summary>
public sealed class CatalogOrderTest : StoreTestBase
{
    /// <summary>Foundation (1) and the sleep stories (8): in each, the lower id has the higher rotation order.</summary>
    static readonly object Catalog = new Dictionary<string, object[]>
    {
        ["halvo_category"] = [new { name = "Focus", language = "en", ordre = 1 }],
        ["halvo_list_program"] =
        [
            new { id = 1, skill = 0, ordre = 1, language = "en", name = "Foundation", category = "Focus" },
            new { id = 8, skill = 0, ordre = 0, language = "en", name = "Stories", category = "" },
        ],
        ["halvo_list_sessions"] =
        [
            new { id = 11, program = 1, ordre = 3, language = "en", name = "Third in rotation", url = "a" },
            new { id = 12, program = 1, ordre = 1, language = "en", name = "First in rotation", url = "b" },
            new { id = 13, program = 1, ordre = 2, language = "en", name = "Second in rotation", url = "c" },
            new { id = 81, program = 8, ordre = 2, language = "en", name = "Story two", url = "s2" },
            new { id = 82, program = 8, ordre = 1, language = "en", name = "Story one", url = "s1" },
        ],
    };

    [Fact]
    public async Task Programs_list_their_sessions_by_id_and_the_sleep_stories_by_rotation_order()
    {
        var content = Dir.File("content");
        // The back end refuses an empty CDN: one picture stands in for the files.
        var picture = ContentFolder.CdnFile(content, "halvo/Program_icon/a.png");
        Directory.CreateDirectory(Path.GetDirectoryName(picture)!);
        File.WriteAllBytes(picture, [1]);
        Directory.CreateDirectory(Path.GetDirectoryName(ContentFolder.Catalog(content))!);
        File.WriteAllText(ContentFolder.Catalog(content), JsonSerializer.Serialize(Catalog));
        await using var server = await EmbeddedServer.StartAsync(Dir.File("server"), content);
        data.ServerBase = server.ServerBase;
        data.CdnBase = server.CdnBase;

        Assert.True(await Halvo.content.FillCatalog("en"));

        Assert.Equal([11, 12, 13], data.ProgramType("Foundation")!.sessions.Select(s => s.id));
        Assert.Equal([82, 81], data.ProgramType("Sleep")!.sessions.Select(s => s.id));
        Assert.Equal([11, 12, 13, 81, 82], data.session.Select(s => s.id));
        Assert.Equal([0], data.ProgFreeMeditation!.sessions.Select(s => s.id));
    }
}
