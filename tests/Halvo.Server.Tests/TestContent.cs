/*
 * Builds a content folder for the server tests, along with the values their answers can be
 * compared with. Write puts the catalog, the icon, two clips and the assembly recipe on disk. Each
 * clip comes from Frames, which makes bare audio frames, and Mp3File, which wraps them in tags.
 * The bare frames stay public, so a test can look for them inside a joined story. Contents come
 * from fixed formulas and literals, so every run writes the same bytes.
 */
using System.Text;
using System.Text.Json;

namespace Halvo.Server.Tests;

/// <summary>
/// A small content folder: a catalog in two languages, a picture, two MP3 clips (made here frame by frame,
/// with the ID3 tags and the Info frame an encoder adds) and an assemble.json that joins them into a story.
/// </summary>
public static class TestContent
{
    public const string Story = "halvo/sleep/Story/story1.mp3";
    public const string Story2 = "halvo/sleep/Story/story2.mp3";
    public const string Icon = "halvo/Program_icon/calm.png";
    public const int SilentFramesPerSecond = 38; // round(44100 / 1152)

    /// <summary>
    /// The cast keeps the low eight bits: index 37 gives 259, stored as 3. The pattern repeats only
    /// after 256 bytes, so a shifted or shortened copy does not compare equal.
    /// </summary>
    public static readonly byte[] IconBytes = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();

    /// <summary>The audio frames of each clip, as a decoder must receive them after the join.</summary>
    public static readonly byte[][] FramesA = Frames(10, 1);
    public static readonly byte[][] FramesB = Frames(5, 2);

    /// <summary>
    /// Some rows stand out of their ordre: Stress (2) comes before Focus (1), and program 1 (ordre
    /// 1) before program 2 (ordre 0). A server that answered in stored order would therefore fail a
    /// test that expects sorted rows.
    /// </summary>
    public static readonly string CatalogJson = JsonSerializer.Serialize(new Dictionary<string, object[]>
    {
        ["halvo_category"] =
        [
            new { name = "Stress", language = "en", ordre = 2 },
            new { name = "Focus", language = "en", ordre = 1 },
            new { name = "Concentration", language = "fr", ordre = 1 },
        ],
        ["halvo_list_program"] =
        [
            new { id = 1, skill = 0, ordre = 1, isnew = 0, language = "en", name = "Foundation", description = "Begin here", image = "foundation", video = "", thunbmail = "foundation", category = "Focus", audiopreview = "", sessions = Array.Empty<object>() },
            new { id = 2, skill = 0, ordre = 0, isnew = 1, language = "en", name = "Sleep", description = "Stories", image = "sleep", video = "", thunbmail = "sleep", category = "", audiopreview = "" },
            new { id = 11, skill = 0, ordre = 1, isnew = 0, language = "fr", name = "Fondation", description = "Commencer", image = "foundation", video = "", thunbmail = "foundation", category = "Concentration", audiopreview = "" },
        ],
        ["halvo_list_sessions"] =
        [
            new { id = 101, program = 1, ordre = 1, point = 10, minutes = 1, affaudionumber = 0, isnew = 0, language = "en", name = "Breathe", url = "found1", image = "" },
            new { id = 102, program = 1, ordre = 2, point = 10, minutes = 0, affaudionumber = 0, isnew = 1, language = "en", name = "Body", url = "found2", image = "" },
            new { id = 201, program = 2, ordre = 0, point = 10, minutes = 40, affaudionumber = 0, isnew = 0, language = "en", name = "The lake", url = "story1", image = "" },
            new { id = 1101, program = 11, ordre = 1, point = 10, minutes = 1, affaudionumber = 0, isnew = 0, language = "fr", name = "Respirer", url = "fond1", image = "" },
        ],
    });

    public static void Write(string contentDir)
    {
        var cdn = Path.Combine(contentDir, "cdn");
        Directory.CreateDirectory(Path.Combine(contentDir, "catalog"));
        File.WriteAllText(Path.Combine(contentDir, "catalog", "catalog.json"), CatalogJson);
        Put(cdn, Icon, IconBytes);
        Put(cdn, "halvo/_clips/a.mp3", Mp3File(FramesA));
        Put(cdn, "halvo/_clips/b.mp3", Mp3File(FramesB));
        // With two dollar signs only double braces interpolate, so the single ones stay JSON. The
        // first story is 10 frames of a, one second of silence, then 3 x 5 = 15 frames of b. The
        // last entry names a clip that is not written here.
        File.WriteAllText(Path.Combine(contentDir, "assemble.json"), $$"""
            { "{{Story}}": [ "halvo/_clips/a.mp3", {"silence": 1.0}, {"repeat": "halvo/_clips/b.mp3", "times": 3} ],
              "{{Story2}}": [ "halvo/_clips/b.mp3", {"silence": 2.0} ],
              "halvo/sleep/Story/broken.mp3": [ "halvo/_clips/missing.mp3" ] }
            """);
    }

    static void Put(string root, string relative, byte[] bytes)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>MPEG-1 Layer III, 64 kbps, 44100 Hz, mono frames (208 bytes) with a recognisable payload.</summary>
    static byte[][] Frames(int count, int seed) => Enumerable.Range(0, count).Select(i =>
    {
        // 144 x 64000 / 44100 rounds down to 208 bytes for a frame without padding.
        var f = new byte[208];
        f[0] = 0xFF; f[1] = 0xFB; f[2] = 0x50; f[3] = 0xC4;
        // The mask keeps each payload byte below 0x80, so 0xFF, which starts a frame header,
        // cannot appear inside a frame. Seed 1, frame 0, position 4 gives 31 + 0 + 4 = 35.
        for (var j = 4; j < f.Length; j++)
            f[j] = (byte)((seed * 31 + i * 7 + j) & 0x7F);
        return f;
    }).ToArray();

    /// <summary>A clip as an encoder writes it: ID3v2 tag, an Info frame, the audio frames, an ID3v1 tag.</summary>
    static byte[] Mp3File(byte[][] frames)
    {
        var ms = new MemoryStream();
        ms.Write("ID3"u8);
        // Version 4, no flags, then a size of 20 that leaves out the ten header bytes.
        ms.Write([4, 0, 0, 0, 0, 0, 0, 20]);
        ms.Write(new byte[20]);
        var info = new byte[208];
        info[0] = 0xFF; info[1] = 0xFB; info[2] = 0x50; info[3] = 0xC4;
        // The marker follows the 4 header bytes and the 17 bytes of side information of a mono
        // frame, at offset 21.
        Encoding.ASCII.GetBytes("Info").CopyTo(info, 4 + 17);
        ms.Write(info);
        foreach (var f in frames)
            ms.Write(f);
        ms.Write("TAG"u8);
        // With the three letters before it, this makes the fixed 128 bytes of an ID3v1 tag.
        ms.Write(new byte[125]);
        return ms.ToArray();
    }
}
