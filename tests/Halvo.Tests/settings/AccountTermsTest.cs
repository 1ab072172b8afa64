/*
 * Opens the settings, profile and account screens in one language while collecting log lines that
 * begin with "localization:", and separately checks the rows of account.tsv as plain text. The
 * first test loads the terms and awaits Guest before it subscribes to the static log event, so
 * just what is logged while the screens are open counts.
 */
using Halvo.Engine;
using Halvo.Engine.Localization;
using Halvo.Tests.loading;

namespace Halvo.Tests.settings;

/// <summary>Every text of the settings, profile and account screens exists in English and in French, typeset for each.</summary>
public sealed class AccountTermsTest(BackEnd backEnd) : SettingsTestBase(backEnd)
{
    [Theory]
    [InlineData("en")]
    [InlineData("fr")]
    public async Task The_screens_use_no_missing_term(string language)
    {
        var missing = new List<string>();
        void Watch(Log.Level level, string line) { if (line.StartsWith("localization:", StringComparison.Ordinal)) missing.Add(line); }
        AppStart.LoadTerms(language);
        await Guest();
        Log.Line += Watch;
        try
        {
            var s = OpenSettings();
            Tap(ProfileContent + "Calendar/Days/Day2");
            s.clicTab(Halvo.settings.settings_manager.SettingsTab);
            s.clickInformation();
            Host.Frame();
            var info = Stage.FindComponent<personalinformation>()!;
            info.Logout();
            info.Delete();
            info.Back();
            CreateLateAccount.Open(s.Node.Parent!, Profile);
            Host.Frame();
        }
        finally
        {
            // Log.Line is static, so a handler left attached would go on adding to this list
            // during later tests.
            Log.Line -= Watch;
        }
        Assert.Empty(missing);
    }

    [Fact]
    public void Every_term_has_both_texts_and_French_spaces_before_its_marks()
    {
        var lines = File.ReadAllLines(Path.Combine(data.AssetsFolder, "terms", "account.tsv"));
        Assert.Equal("key\ten\tfr", lines[0]);
        foreach (var line in lines.Skip(1))
        {
            var cells = line.Split('\t');
            Assert.True(cells.Length == 3 && cells.All(c => c.Trim().Length > 0), "incomplete term line: " + line);
            var fr = cells[2];
            for (var i = 1; i < fr.Length; i++)
            {
                if (fr[i] is '?' or '!' or ':' or ';' && !(fr[i] == ':' && i + 1 < fr.Length && fr[i + 1] == '/'))
                {
                    Assert.True(fr[i - 1] == '\u00a0', $"no non-breaking space before \"{fr[i]}\" in {cells[0]}: {fr}");
                }
            }
            Assert.DoesNotContain("'", fr, StringComparison.Ordinal);
        }
        // Equal counts mean no key occurs twice.
        Assert.Equal(lines.Length - 1, lines.Skip(1).Select(l => l.Split('\t')[0]).Distinct().Count());
        Assert.Equal(Localizer.Instance.LanguageCodes, ["en", "fr"]);
    }
}
