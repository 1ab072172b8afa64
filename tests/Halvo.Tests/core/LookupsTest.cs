/*
 * Checks the store's lookups over a small hand-made catalog: programs by kind, sessions and
 * programs by id, and the paths, urls and colours derived from catalog names. The constructor
 * fills the catalog and the built-in entries with ids 0 and -1, and single tests replace or reset
 * parts of it. A lookup that finds nothing gives null, while an unknown kind or colour name falls
 * back to a default.
 */
using myclass;

namespace Halvo.Tests.core;

public sealed class LookupsTest : StoreTestBase
{
    readonly ProgramV2 _foundation = new() { id = 1, ordre = 1, skill = 0 };
    readonly ProgramV2 _sleep = new() { id = 2, ordre = 0, skill = 0 };
    readonly ProgramV2 _affirmation = new() { id = 3, ordre = -1, skill = 0 };
    readonly ProgramV2 _sos = new() { id = 4, ordre = -2, skill = 0 };

    public LookupsTest()
    {
        // Programs 10 and 11 are decoys: they share ordre 1 and 0 with Foundation and Sleep but
        // have another skill, and each stands before its double. A lookup by ordre alone would
        // return them first.
        data.program =
        [
            new ProgramV2 { id = 10, ordre = 1, skill = 2 },
            _foundation,
            new ProgramV2 { id = 11, ordre = 0, skill = 1 },
            _sleep, _affirmation, _sos,
        ];
        data.ProgFreeMeditation = new ProgramV2 { id = 0 };
        data.ProgRelaxingSound = new ProgramV2 { id = -1 };
        data.SesFreeMeditation = new SessionV2 { id = 0 };
        data.SesRelaxingSound = new SessionV2 { id = -1 };
        data.session = [new SessionV2 { id = 5, program = 2, url = "story" }, new SessionV2 { id = 6, program = 1, url = "calm" }];
    }

    /// <summary>
    /// Kinds are matched with exact case, so "foundation" is unknown and falls back to Sleep, id 2.
    /// </summary>
    [Theory]
    [InlineData("Foundation", 1)]
    [InlineData("Sleep", 2)]
    [InlineData("Affirmation", 3)]
    [InlineData("SOS", 4)]
    [InlineData("FreeMeditation", 0)]
    [InlineData("RelaxingSound", -1)]
    [InlineData("", 2)]
    [InlineData("sleep", 2)]
    [InlineData("foundation", 2)]
    [InlineData("Stress", 2)]
    public void Program_kinds_and_unknown_kinds_behave_as_sleep(string kind, int id) => Assert.Equal(id, data.ProgramType(kind)!.id);

    [Fact]
    public void A_kind_missing_from_the_catalog_gives_none()
    {
        // The remaining program has ordre 1 but skill 2, so it must not pass for Foundation.
        data.program = [new ProgramV2 { id = 10, ordre = 1, skill = 2 }];
        Assert.Null(data.ProgramType("Foundation"));
        Assert.Null(data.ProgramType("Sleep"));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-1, -1)]
    [InlineData(5, 5)]
    [InlineData(6, 6)]
    public void Ids_find_sessions_and_the_built_in_ones(int id, int expected) => Assert.Equal(expected, data.SessionById(id)!.id);

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-1, -1)]
    [InlineData(3, 3)]
    public void Ids_find_programs_and_the_built_in_ones(int id, int expected) => Assert.Equal(expected, data.ProgramById(id)!.id);

    [Theory]
    [InlineData(99)]
    [InlineData(-2)]
    [InlineData(int.MinValue)]
    public void Unknown_ids_give_none(int id)
    {
        Assert.Null(data.SessionById(id));
        Assert.Null(data.ProgramById(id));
    }

    [Fact]
    public void Built_in_ids_give_none_before_the_built_in_programs_exist()
    {
        // Reset drops the built-in entries set in the constructor, so ids 0 and -1 have nothing to
        // return.
        data.Reset();
        Assert.Null(data.SessionById(0));
        Assert.Null(data.ProgramById(-1));
    }

    /// <summary>
    /// Session 5 belongs to program 2, the Sleep program, so its url "story" gets the extra "sleep"
    /// in the file name; session 6 of program 1 does not.
    /// </summary>
    [Theory]
    [InlineData(5, "/audio_sleepstory.mp3")]
    [InlineData(6, "/audio_calm.mp3")]
    public void Audio_of_stories_and_of_other_sessions(int id, string file)
        => Assert.Equal(Dir.Path + file, data.GetAudioPath(data.SessionById(id)!));

    [Fact]
    public void A_session_of_an_unknown_program_is_not_taken_for_a_story_when_there_is_no_sleep_program()
    {
        // Both the Sleep program and program 77 look up as null here. Comparing those two results
        // would call them equal and wrongly add "sleep" to the name.
        data.program = [_foundation];
        Assert.Equal(Dir.Path + "/audio_x.mp3", data.GetAudioPath(new SessionV2 { program = 77, url = "x" }));
    }

    [Theory]
    [InlineData("../../.ssh/id")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("..")]
    [InlineData("x\u0000y")]
    [InlineData("line\nbreak")]
    public void Unsafe_names_from_the_catalog_are_refused_with_a_debug_line(string name)
    {
        Assert.Null(data.GetAudioPath(new SessionV2 { program = 1, url = name }));
        Assert.Null(data.LocalMediaPath(MediaFiles.PicPrefix, name, ".png"));
        data.CdnBase = new Uri("http://cdn.example/");
        Assert.Null(data.CdnUrl(CdnFolders.ProgramIcon, name, ".png"));
        // One line for each of the three refused calls above. The names with a line break must not
        // split a debug line in two.
        Assert.Equal(3, data.ListDebug.Count(l => l.StartsWith("Refused file name", StringComparison.Ordinal)));
        Assert.All(data.ListDebug, l => Assert.DoesNotContain('\n', l));
    }

    /// <summary>
    /// The base has no trailing slash, yet its "base" segment must survive the join. Names are
    /// escaped as UTF-8, so "ô" becomes %C3%B4 and a space %20.
    /// </summary>
    [Theory]
    [InlineData("calm sea", CdnFolders.Audio, ".mp3", "http://cdn.example/base/halvo/calm%20sea.mp3")]
    [InlineData("icône", CdnFolders.ProgramIcon, ".png", "http://cdn.example/base/halvo/Program_icon/ic%C3%B4ne.png")]
    [InlineData("intro.mp4", CdnFolders.Intro, "", "http://cdn.example/base/halvo/intro/intro.mp4")]
    public void Cdn_urls_join_base_folder_and_escaped_name(string name, string folder, string suffix, string url)
    {
        data.CdnBase = new Uri("http://cdn.example/base");
        Assert.Equal(url, data.CdnUrl(folder, name, suffix));
    }

    [Fact]
    public void An_empty_name_is_absent_without_a_debug_line()
    {
        Assert.Null(data.LocalMediaPath(MediaFiles.ThumbPrefix, "", ".png"));
        Assert.Empty(data.ListDebug);
    }

    /// <summary>
    /// Colour names are case-sensitive: "Blue" gets the same fallback (0, 1, 1) as an empty name.
    /// </summary>
    [Theory]
    [InlineData("blue", 0f, 0.5765f, 0.839f)]
    [InlineData("Blue", 0f, 1f, 1f)]
    [InlineData("", 0f, 1f, 1f)]
    public void Colours(string name, float r, float g, float b) => Assert.Equal(new ColorF(r, g, b, 1f), data.GetColor(name));
}
