/*
 * Makes chosen sessions look new by leaving them out of the saved list of seen ids, then runs the
 * news check of the main menu and answers its card. MainWithNew prepares the catalogue, the list
 * and the event hook before it opens the menu. Answers are counted in _answers as they are sent,
 * and the saved list is read back to see what the check remembers between two openings.
 */
using System.Text.Json;
using Halvo.menu;
using Halvo.Tests.menu;
using myclass;

namespace Halvo.Tests.settings;

/// <summary>The news card for a program that gained sessions, its two answers and what the news check remembers.</summary>
public sealed class NewsCardTest(BackEnd back) : SupportTestBase(back)
{
    readonly List<string> _answers = [];

    /// <summary>The main menu with every session seen but those given, its events counted as they are sent.</summary>
    async Task<menumanager> MainWithNew(params int[] fresh)
    {
        await FillCatalog();
        // The check compares the catalogue with this list, so an id missing from it counts as new.
        // With fresh = 3101, the catalogue's other ids are saved and the card shows Program 31.
        data.SaveList(SaveFiles.PreviousOpensession, data.session.Select(s => s.id).Where(id => !fresh.Contains(id)).ToList());
        // Notes the action of the news event, then passes the event on unchanged, so that it still
        // reaches the back end, where the Cancel test looks for it.
        MenuServices.SendEvent = (name, parameters) =>
        {
            if (name == AnalyticsEvents.WhatsNewEvent) _answers.Add((string)parameters["action"]);
            Analytics.CustomEvent(name, parameters);
        };
        return OpenMain();
    }

    protected override void Dispose(bool disposing)
    {
        // The hook is static and would otherwise keep feeding this instance's list in later tests.
        MenuServices.SendEvent = Analytics.CustomEvent;
        base.Dispose(disposing);
    }

    [Fact]
    public async Task Closing_the_card_sends_one_Cancel_even_when_tapped_twice()
    {
        var m = await MainWithNew(3101);
        m.CheckWhatsNew();
        Host.Step(2);
        Assert.Equal("Program 31", Host.TextOf("WhatsNew/Background/Program/Title"));
        Assert.Equal("3 sessions", Host.TextOf("WhatsNew/Background/Program/SessionNumber"));
        Assert.Equal("About Program 31", Host.TextOf("WhatsNew/Background/PorgramDescriptionText"));

        // The position is taken once, because the first tap may already remove the button and a
        // second lookup by path would then fail. No step runs between the taps, so both fall on
        // the same spot before the stage moves on.
        var close = Host.CenterOf("WhatsNew/Background/CloseButton");
        Host.ClickAt(close);
        Host.ClickAt(close);
        Host.Step();

        Assert.Equal(["Cancel"], _answers);
        Assert.Null(Host.Stage.FindPath("WhatsNew"));
        Assert.Null(Host.Stage.FindPath("CanvasPreSession(Clone)"));
        // Sending goes on in the background, so the test runs frames until the event has arrived.
        Assert.True(RunUntil(() => Back.Events().Any(e => e.Name == AnalyticsEvents.WhatsNewEvent
            && JsonDocument.Parse(e.Params).RootElement.GetProperty("action").GetString() == "Cancel")));
    }

    [Theory]
    [InlineData("WhatsNew/Background/DiscoverNowButton")]
    [InlineData("WhatsNew/Background/Program")]
    public async Task Discover_or_the_card_opens_the_program_and_sends_one_Go(string tapped)
    {
        // Both new sessions belong to Program 21, so one card and one answer cover them.
        var m = await MainWithNew(2101, 2102);
        m.CheckWhatsNew();
        Host.Step(2);
        Host.Click(tapped);
        Host.Step(2);

        Assert.Equal(["Go"], _answers);
        Assert.Equal("Program 21", Host.TextOf("CanvasPreSession(Clone)/SafeArea/Title"));
        Assert.Null(Host.Stage.FindPath("WhatsNew"));
    }

    [Fact]
    public async Task Each_program_with_new_sessions_gets_its_card_at_a_later_opening()
    {
        var m = await MainWithNew(2101, 3102, 4101);
        m.CheckWhatsNew();
        Host.Step(2);
        Assert.Equal("Program 21", Host.TextOf("WhatsNew/Background/Program/Title"));
        Host.Click("WhatsNew/Background/CloseButton");
        // Closing a card adds the sessions of its own program alone. 2101 is now remembered, while
        // 3102 is still missing and brings up Program 31 at the next check.
        var remembered = data.ReadSaveList<int>(SaveFiles.PreviousOpensession)!;
        Assert.Contains(2101, remembered);
        Assert.DoesNotContain(3102, remembered);

        m.CheckWhatsNew();
        Host.Step(2);
        Assert.Equal("Program 31", Host.TextOf("WhatsNew/Background/Program/Title"));
        Host.Click("WhatsNew/Background/CloseButton");
        m.CheckWhatsNew();
        Host.Step(2);
        Assert.Equal("Program 41", Host.TextOf("WhatsNew/Background/Program/Title"));
        Host.Click("WhatsNew/Background/CloseButton");

        // Nothing new: no card, and the list is left as it is.
        var before = File.GetLastWriteTimeUtc(data.SaveFolder + "/" + SaveFiles.PreviousOpensession);
        m.CheckWhatsNew();
        Host.Step(2);
        Assert.Null(Host.Stage.FindPath("WhatsNew"));
        // Both sides are sorted, since the order of the saved ids does not matter.
        Assert.Equal(data.session.Select(s => s.id).Order(), data.ReadSaveList<int>(SaveFiles.PreviousOpensession)!.Order());
        // An unchanged write time shows that the file was not written again, which equal contents
        // alone could not tell.
        Assert.Equal(before, File.GetLastWriteTimeUtc(data.SaveFolder + "/" + SaveFiles.PreviousOpensession));
    }

    /// <summary>
    /// Zero is where the languages differ: English takes the plural, "0 sessions", and French the
    /// singular, "0 séance".
    /// </summary>
    [Theory]
    [InlineData(1, "en", "1 session")]
    [InlineData(12, "en", "12 sessions")]
    [InlineData(0, "en", "0 sessions")]
    [InlineData(1, "fr", "1 séance")]
    [InlineData(0, "fr", "0 séance")]
    [InlineData(12, "fr", "12 séances")]
    public void Session_counts_take_the_singular_of_their_language(int n, string language, string shown)
    {
        Terms("", language);
        Assert.Equal(shown, MenuText.SessionCount(n));
    }
}
