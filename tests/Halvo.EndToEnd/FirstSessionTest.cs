/*
 * Writes a small catalog whose ids and rotation orders disagree, asks FirstSession.Of for one
 * program's first session and compares its id with the expected one. Each case gets its own test
 * instance, so the catalog is written afresh in a new scratch folder and goes when Dispose runs.
 */
using System.Text.Json;
using Halvo.TestSupport;

namespace Halvo.EndToEnd;

/// <summary>The roads start the session the program screen lists first, also where ids and rotation orders disagree.</summary>
public sealed class FirstSessionTest : IDisposable
{
    readonly ScratchFolder _dir = new();

    /// <summary>
    /// Foundation expects the lowest id: 21 comes before 22 although their ordre values are 2 and
    /// 1. Sleep expects the lowest ordre: 42 (ordre 1) comes before 41 (ordre 2), and its program
    /// row is named "Stories".
    /// </summary>
    [Theory]
    [InlineData("en", "Foundation", 21)]
    [InlineData("fr", "Foundation", 31)]
    [InlineData("en", "Sleep", 42)]
    public void The_first_session_is_the_one_the_application_lists_first(string language, string kind, int expected)
    {
        var file = _dir.File("catalog.json");
        File.WriteAllText(file, JsonSerializer.Serialize(new Dictionary<string, object[]>
        {
            ["halvo_list_program"] =
            [
                new { id = 2, skill = 0, ordre = 1, language = "en", name = "Foundation" },
                new { id = 3, skill = 0, ordre = 1, language = "fr", name = "Les bases" },
                new { id = 4, skill = 0, ordre = 0, language = "en", name = "Stories" },
            ],
            // In each program the lowest id has the highest rotation order.
            ["halvo_list_sessions"] =
            [
                new { id = 22, program = 2, ordre = 1, language = "en", name = "b", url = "b" },
                new { id = 21, program = 2, ordre = 2, language = "en", name = "a", url = "a" },
                new { id = 31, program = 3, ordre = 5, language = "fr", name = "c", url = "c" },
                new { id = 32, program = 3, ordre = "4", language = "fr", name = "d", url = "d" },
                new { id = 41, program = 4, ordre = 2, language = "en", name = "e", url = "e" },
                new { id = 42, program = 4, ordre = 1, language = "en", name = "f", url = "f" },
            ],
        }));
        Assert.Equal(expected, FirstSession.Of(file, language, kind).Id);
    }

    public void Dispose() => _dir.Dispose();
}
