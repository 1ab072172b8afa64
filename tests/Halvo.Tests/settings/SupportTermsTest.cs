/*
 * Proofreads the shipped term tables and text pages, then opens the screens that use them to see
 * that no term is missing. The table checks read the raw files through Lines, while the others go
 * through Localizer.Instance, so Terms has to choose the language before a text is asked for. The
 * last test swaps in a Localizer of its own that collects complaints while it walks through the
 * screens.
 */
using System.Text.RegularExpressions;
using Halvo.Engine;
using Halvo.Engine.Localization;
using Halvo.sessions;
using Halvo.settings;
using Halvo.Tests.menu;

namespace Halvo.Tests.settings;

/// <summary>The shipped help and library texts: complete in both languages, well set, their links known.</summary>
public sealed partial class SupportTermsTest(BackEnd back) : SupportTestBase(back)
{
    static readonly string[] Files = ["support.tsv", "library.tsv"];
    static readonly HashSet<string> LinkIds = ["Contact", "Fix History", "Data"];

    /// <summary>
    /// Skips the header and yields the cells of each line: key, English, French. A blank line is
    /// not filtered out; it gives a single cell and fails the completeness check.
    /// </summary>
    static IEnumerable<string[]> Lines(string file) =>
        File.ReadAllLines(Path.Combine(data.AssetsFolder, "terms", file)).Skip(1).Select(l => l.Split('\t'));

    /// <summary>
    /// Matches a plain space before ? ! : ; or a closing guillemet, or after an opening one. "Quoi
    /// ?" matches with a plain space and passes with a non-breaking one.
    /// </summary>
    [GeneratedRegex(@" [?!:;»]|« ")]
    private static partial Regex LooseFrenchSpace();

    [Fact]
    public void Every_text_exists_in_both_languages_with_the_typography_of_each()
    {
        foreach (var file in Files)
        {
            var keys = new HashSet<string>();
            foreach (var cells in Lines(file))
            {
                Assert.True(cells.Length == 3 && cells.All(c => c.Trim().Length > 0), file + ": incomplete line " + string.Join(" | ", cells));
                Assert.True(keys.Add(cells[0]), file + ": twice " + cells[0]);
                foreach (var text in cells.Skip(1))
                {
                    Assert.DoesNotContain("'", text);
                    // Straight double quotes may appear only around a link's id, which must not be
                    // empty; quotation marks in the prose have to be typographic.
                    Assert.Matches("^[^\"]*(<link=\"[^\"]+\">[^\"]*)*$", text);
                }
                Assert.False(LooseFrenchSpace().IsMatch(cells[2]), file + ": a plain space where French wants a non-breaking one: " + cells[2]);
            }
        }
    }

    [Theory]
    [InlineData("terms")]
    [InlineData("privacy")]
    public void The_text_pages_exist_in_both_languages_with_the_typography_of_each(string name)
    {
        foreach (var language in new[] { "en", "fr" })
        {
            Terms("", language);
            var text = Information.Document(name);
            Assert.True(text.Length > 500, $"{name} in {language} is missing or short");
            Assert.DoesNotContain("'", text);
            if (language == "fr") Assert.False(LooseFrenchSpace().IsMatch(text), name + ": a plain space where French wants a non-breaking one");
        }
    }

    [Theory]
    [InlineData("en")]
    [InlineData("fr")]
    public void Every_answer_reads_its_links_and_names_only_known_ones(string language)
    {
        Terms("", language);
        var answers = 0;
        for (var i = 0; i < faq.MainCount; i++)
        {
            for (var j = 0; j < faq.SubCount; j++)
            {
                var markup = Localizer.Instance.TextIn("FAQ/Result/" + i + "/" + j, Localizer.Instance.CurrentLanguageIndex);
                // An empty term means there is no answer at this pair of indexes, as the
                // categories need not have equally many questions.
                if (markup.Length == 0) continue;
                answers++;
                // Text parses the markup when Value is set: well-formed link tags move to Links,
                // so a "<" still in Value is a tag it did not understand.
                var shown = new Text { Value = markup + "\n\n" + Localizer.Instance.Text("FAQ/Contact Us CTA") };
                Assert.DoesNotContain("<", shown.Value);
                Assert.All(shown.Links, l => Assert.Contains(l.Id, LinkIds));
            }
        }

        // The lower bound keeps the test from passing on nothing: if the keys stopped matching,
        // the loop would skip all pairs without a failure.
        Assert.InRange(answers, 12, faq.MainCount * faq.SubCount);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("fr")]
    public async Task The_help_library_and_repair_screens_use_no_missing_term(string language)
    {
        Terms("", language);
        var missing = new List<string>();
        var terms = Localizer.Instance;
        // Loaded here rather than through Terms, whose Localizer throws its messages away. It must
        // be installed before a screen opens, or terms looked up earlier would go unwatched.
        var watched = new Localizer(line => missing.Add(line));
        watched.LoadFolder(Path.Combine(AppContext.BaseDirectory, "Assets", "terms"));
        watched.CurrentLanguage = language;
        Localizer.Instance = watched;

        await FillCatalog();
        // A kept audio file, a favourite and a history entry go in before the scene opens, so that
        // the lists have rows, and the rows' own terms are looked up too.
        File.WriteAllBytes(data.persistentDataPath + "/audio_s2101.mp3", new byte[10]);
        data.SessionById(2103)!.bFavorite = true;
        data.historique = [new myclass.Historique { id = 1, session = 2101, @goto = 10, date = data.LocalNow() }];
        var m = OpenMain();
        foreach (var tab in new[] { "Favorites", "Offline" }) { Host.Click("Strip/" + tab); Host.Advance(0.5); }
        var help = faq.Open(m.OverlayParent!);
        Host.Step(2);
        for (var i = 0; i < faq.MainCount; i++)
        {
            if (Host.Stage.FindPath("Main_" + i) is null) continue;
            help.ClickMain(i, Host.Node("Main_" + i));
            for (var j = 0; j < faq.SubCount; j++)
                if (Host.Stage.FindPath("Sub_" + i + "_" + j) is { } sub) help.ClickSub1(i, j, sub);
        }
        help.FixHistory();
        Information.Open(m.OverlayParent!, "Terms");
        Information.Open(m.OverlayParent!, "Privacy");
        managerateus.Open(m.OverlayParent!);
        m.CheckWhatsNew();
        Halvo.settings.WhatsNew.Open(m, data.ProgramById(21)!);
        special.SendDebug();
        // SendDebug ran with a willing opener; refusing from here on sends SendEmail down its
        // copy-panel path, with the terms that path needs.
        Opens = false;
        special.SendEmail(false);
        Host.Step(2);
        Localizer.Instance = terms;

        Assert.Empty(missing);
        // A term that is present but blank might not be reported as missing, so the visible titles
        // are checked for text as well.
        Assert.All(Host.Stage.AllNodes().SelectMany(n => n.Components.OfType<Text>()).Where(t => t.Node.ActiveInHierarchy && t.Node.Name == "Title"),
            t => Assert.NotEqual("", t.Value));
    }
}
