/*
 * Walks a returning user through the menu screens in English and French and looks for visible
 * labels without text after each step. The walk is one continuous path, from the today panel
 * through the tabs and a program to the length popup, so each step relies on the screen the
 * previous one left.
 */
using Halvo.Engine;
using Halvo.sessions;

namespace Halvo.Tests.menu;

/// <summary>Every label these screens show has a text, in both languages.</summary>
public sealed class MenuTextsTest(BackEnd back) : MenuTestBase(back)
{
    /// <summary>
    /// Collects the paths of active labels that are empty or hold only white space. Returning paths
    /// instead of a count lets a failed Assert.Empty name the labels at fault.
    /// </summary>
    List<string> EmptyLabels() =>
        Host.Stage.AllNodes()
            .Where(n => n.ActiveInHierarchy)
            .SelectMany(n => n.GetComponents<Text>())
            .Where(t => t.Value.Trim().Length == 0)
            .Select(t => t.Node.FullPath)
            .ToList();

    [Theory]
    [InlineData("en")]
    [InlineData("fr")]
    public async Task No_label_is_empty_on_the_menu_screens(string language)
    {
        using var _ = InLanguage(language);
        await FillCatalog();
        Returning();
        var m = OpenMain();
        Host.Click("HowDoYouFeelToday(Clone)/Safe/Circle/Part0/ZoneButton1");
        Host.Advance(0.6);
        Assert.Empty(EmptyLabels());
        Host.Click("HowDoYouFeelToday(Clone)/Safe/SkipButton");
        Host.Step(3);
        Assert.Empty(EmptyLabels());

        foreach (var tab in new[] { "Affirmation", "Sleep" })
        {
            m.changetab(tab);
            Host.Step(2);
            Assert.Empty(EmptyLabels());
            // Checked together with its tab, then removed so that it does not cover the next
            // screen.
            Host.Stage.FindPath("TutoMainMenu(Clone)")?.Destroy();
        }
        m.changetab("Meditate");
        Host.Step(2);
        Host.Click("Strip/SOS");
        Host.Advance(0.5);
        Assert.Empty(EmptyLabels());
        Host.Stage.FindPath("TutoMainMenu(Clone)")?.Destroy();

        m.OpenProgramById(21);
        Host.Advance(1, 0.05);
        Assert.Empty(EmptyLabels());
        // This session belongs to program 21 and has no fixed length, so loading it brings up the
        // popup that asks for one.
        m.LoadSession(data.SessionById(BackEnd.VariableSession)!, null);
        Host.Step();
        Assert.Empty(EmptyLabels());
        length_session_popup.instance!.HidePopup();
    }
}
