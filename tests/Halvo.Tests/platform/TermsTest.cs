/*
 * Checks the texts shown to users in two ways. One test walks through the start-up screens in each
 * language and collects the log lines that report a localization problem. The others read the
 * shipped files directly: the start-up table must be complete and without repeated keys, and
 * ShippedTexts feeds each text with its language to TypographyFaults. Faults are gathered in a
 * list before the assertion, so a failure shows them together.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Halvo.Engine;
using Halvo.Engine.Localization;
using Halvo.Tests.loading;

namespace Halvo.Tests.platform;

/// <summary>Every text the start-up screens show exists in English and in French.</summary>
public sealed class TermsTest(BackEnd backEnd) : StartupTestBase, IClassFixture<BackEnd>
{
    [Theory]
    [InlineData("en")]
    [InlineData("fr")]
    public async Task The_start_up_screens_use_no_missing_term(string language)
    {
        var missing = new List<string>();
        // Log.Line outlives the test, so the handler is a named local function that the finally
        // block can remove again; left in place, it would go on collecting lines from later tests.
        void Watch(Log.Level level, string line) { if (line.StartsWith("localization:", StringComparison.Ordinal)) missing.Add(line); }
        Log.Line += Watch;
        try
        {
            AppStart.LoadTerms(language);
            // Without this check a language that failed to load could leave the run in another
            // one, and an empty list would prove nothing about the one asked for.
            Assert.Equal(language, Localizer.Instance.CurrentLanguageCode);
            NewHost(backEnd.ServerBase);
            Stage.LoadScene(OpeningScene.Name);
            Host.Frame();
            var tabs = Stage.FindComponent<tab_register>()!;
            // A frame runs after each tab so that its texts are really shown, and their terms
            // looked up, before the next tab replaces them.
            foreach (var tab in new[] { "Register", "Login", "Back" }) { tabs.clickTab(tab); Host.Frame(); }
            TesselManager.Share("t", "https://halvo.app/", null, null);
            global::Halvo.loading.Show(Stage, null);
            Host.Frame();

            SignedInAs(await backEnd.SignUp());
            Launch(backEnd.ServerBase);
            Assert.True(RunUntilScene(MainScene.Name));
            Host.Advance(9, frame: 0.5);
            // The second launch gets another address than the back end's, so the terms met on that
            // path are watched too; it must still reach the main scene.
            Launch(Nowhere);
            Assert.True(RunUntilScene(MainScene.Name));
            Host.Frame();
        }
        finally
        {
            Log.Line -= Watch;
        }
        Assert.Empty(missing);
    }

    [Fact]
    public void Every_start_up_term_has_both_texts()
    {
        var path = Path.Combine(data.AssetsFolder, "terms", "startup.tsv");
        var lines = File.ReadAllLines(path);
        Assert.Equal("key\ten\tfr", lines[0]);
        foreach (var line in lines.Skip(1))
        {
            var cells = line.Split('\t');
            Assert.True(cells.Length == 3 && cells.All(c => c.Trim().Length > 0), "incomplete term line: " + line);
        }
        // A repeated key makes the distinct count smaller than the number of lines below the
        // header.
        Assert.Equal(lines.Length - 1, lines.Skip(1).Select(l => l.Split('\t')[0]).Distinct().Count());
    }

    /// <summary>
    /// Every text shipped to the user (the term tables, the text pages, the demo catalog) has typographic apostrophes
    /// and quotes and an ellipsis character, and in French a no-break space before : ; ! ? and » and after «. Markup,
    /// addresses and placeholders are not words and are left out.
    /// </summary>
    [Fact]
    public void Every_shipped_text_has_typographic_quotes_and_French_spacing()
    {
        var faults = ShippedTexts().SelectMany(t => TypographyFaults(t.Language, t.Text).Select(f => $"{t.Where}: {f}")).ToList();
        Assert.Empty(faults);
    }

    static IEnumerable<(string Where, string Language, string Text)> ShippedTexts()
    {
        foreach (var path in Directory.GetFiles(Path.Combine(data.AssetsFolder, "terms"), "*.tsv"))
        {
            var lines = File.ReadAllLines(path);
            var languages = lines[0].Split('\t');
            foreach (var cells in lines.Skip(1).Select(l => l.Split('\t')))
            {
                // Column 0 holds the key, so texts start at 1, and the header cell of the same
                // column names the language. A row shorter or longer than the header is read only
                // as far as both reach.
                for (var i = 1; i < cells.Length && i < languages.Length; i++)
                {
                    yield return ($"{Path.GetFileName(path)} {cells[0]}", languages[i], cells[i]);
                }
            }
        }
        foreach (var path in Directory.GetFiles(Path.Combine(data.AssetsFolder, "texts"), "*.txt"))
        {
            // The language is the last dotted part of the name without its extension:
            // "about.fr.txt" gives "about.fr", then "fr".
            yield return (Path.GetFileName(path), Path.GetFileNameWithoutExtension(path).Split('.')[^1], File.ReadAllText(path));
        }
        using var catalog = JsonDocument.Parse(File.ReadAllText(Halvo.Contract.ContentFolder.Catalog(BackEnd.ContentRoot)));
        foreach (var table in catalog.RootElement.EnumerateObject())
        {
            foreach (var row in table.Value.EnumerateArray())
            {
                foreach (var key in new[] { "name", "description" })
                {
                    // A row may lack either key, but one that has a text must also have a name and
                    // a language, because GetProperty throws when they are absent.
                    if (row.TryGetProperty(key, out var text))
                    {
                        yield return ($"catalog {table.Name} {row.GetProperty("name")} {key}", row.GetProperty("language").GetString()!, text.GetString()!);
                    }
                }
            }
        }
    }

    static readonly Regex NotWords = new(@"<[^>]*>|\S+://\S+|\S+@\S+\.\S+|\{[^}]*\}|%\w+%");

    static IEnumerable<string> TypographyFaults(string language, string text)
    {
        // A space takes the place of each match so that the words around it do not join. In
        // French, "{n}:" thus becomes " :" and is reported, while a no-break space between the two
        // passes.
        var words = NotWords.Replace(text, " ");
        if (Regex.IsMatch(words, @"\p{L}'|'\p{L}")) yield return "straight apostrophe";
        if (words.Contains('"')) yield return "straight quotes";
        if (words.Contains("...")) yield return "three dots, not …";
        // Both patterns need a neighbouring character, so a mark that opens the text, or a « that
        // ends it, is not reported. A colon between digits, as in "10:30", is.
        if (language == "fr" && Regex.IsMatch(words, "[^\u00A0][:;!?»]|«[^\u00A0]")) yield return "French punctuation without its no-break space";
    }
}
