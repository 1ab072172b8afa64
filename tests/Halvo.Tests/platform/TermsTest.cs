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
        void Watch(Log.Level level, string line) { if (line.StartsWith("localization:", StringComparison.Ordinal)) missing.Add(line); }
        Log.Line += Watch;
        try
        {
            AppStart.LoadTerms(language);
            Assert.Equal(language, Localizer.Instance.CurrentLanguageCode);
            NewHost(backEnd.ServerBase);
            Stage.LoadScene(OpeningScene.Name);
            Host.Frame();
            var tabs = Stage.FindComponent<tab_register>()!;
            foreach (var tab in new[] { "Register", "Login", "Back" }) { tabs.clickTab(tab); Host.Frame(); }
            TesselManager.Share("t", "https://halvo.app/", null, null);
            global::Halvo.loading.Show(Stage, null);
            Host.Frame();

            SignedInAs(await backEnd.SignUp());
            Launch(backEnd.ServerBase);
            Assert.True(RunUntilScene(MainScene.Name));
            Host.Advance(9, frame: 0.5);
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
        Assert.Equal(lines.Length - 1, lines.Skip(1).Select(l => l.Split('\t')[0]).Distinct().Count());
    }

    [Fact]
    public void Every_text_of_every_term_file_has_typographic_apostrophes_and_French_spacing()
    {
        var faults = new List<string>();
        foreach (var path in Directory.GetFiles(Path.Combine(data.AssetsFolder, "terms"), "*.tsv"))
        {
            var lines = File.ReadAllLines(path);
            int fr = Array.IndexOf(lines[0].Split('\t'), "fr");
            foreach (var line in lines.Skip(1))
            {
                var cells = line.Split('\t');
                for (int i = 1; i < cells.Length; i++)
                {
                    if (System.Text.RegularExpressions.Regex.IsMatch(cells[i], @"\p{L}'\p{L}")) faults.Add($"{Path.GetFileName(path)}: straight apostrophe in {cells[0]}");
                    if (i == fr && System.Text.RegularExpressions.Regex.IsMatch(cells[i], @" [:;!?»]|« ")) faults.Add($"{Path.GetFileName(path)}: French spacing in {cells[0]}");
                }
            }
        }
        Assert.Empty(faults);
    }
}
