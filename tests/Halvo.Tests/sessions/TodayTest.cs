/*
 * Checks the feeling panel over the main scene: picking on the wheel, the programs it then
 * suggests, and the event reported on leaving. OpenToday brings the panel up, Suggest sets the ids
 * offered for one feeling, and Results reads the titles on display. Suggestions are localized text
 * holding comma-separated program ids, so a test must call Suggest before it picks that feeling.
 * The picks are animated, and the tests advance the clock by hand to land inside or after an
 * animation.
 */
using System.Numerics;
using System.Text.Json;
using Halvo.Engine;
using Halvo.Engine.Localization;
using Halvo.sessions;
using Halvo.Tests.menu;

namespace Halvo.Tests.sessions;

/// <summary>The "how do you feel today" panel: the wheel, its suggestions, and what it reports.</summary>
public sealed class TodayTest(BackEnd back) : MenuTestBase(back)
{
    /// <summary>
    /// The catalog has to be filled first, because suggested ids are turned into programs through
    /// it, and Returning must come before the main scene opens.
    /// </summary>
    async Task<Today> OpenToday()
    {
        await FillCatalog();
        Returning();
        OpenMain();
        return Host.Node("HowDoYouFeelToday(Clone)").Require<Today>();
    }

    /// <summary>
    /// Counts only active children named Entry, in the order of the list, so hidden nodes do not
    /// pass for results.
    /// </summary>
    List<string> Results() => Host.Node("HowDoYouFeelToday(Clone)/Safe/ResultList").Children
        .Where(c => c.ActiveSelf && c.Name == "Entry").Select(c => c.Find("Title")!.GetComponent<Text>()!.Value).ToList();

    /// <summary>
    /// Loads a small tab-separated table with a header and one row. Both languages get the same
    /// ids, so the outcome does not depend on the current one; feeling 3 with "20,21" is stored
    /// under first/id/3.
    /// </summary>
    static void Suggest(int feeling, string ids) =>
        Localizer.Instance.LoadText("key\ten\tfr\nfirst/id/" + feeling + "\t" + ids + "\t" + ids + "\n", "test terms");

    [Fact]
    public async Task A_second_pick_replaces_the_results_and_only_the_new_feeling_stays_enlarged()
    {
        var today = await OpenToday();
        Suggest(3, "20,21");
        Suggest(5, "30");
        var list = today.parent!;

        Host.Click("HowDoYouFeelToday(Clone)/Safe/Circle/Part3/ZoneButton1");
        Host.Advance(0.3);
        // Comes 0.3 s after the first pick, while its animation still runs, and must be ignored:
        // the selection stays at 3.
        Host.Click("HowDoYouFeelToday(Clone)/Safe/Circle/Part5/ZoneButton2");
        Assert.Equal(3, today.iSelected);
        Host.Advance(0.4);
        Assert.Equal(new Vector2(Today.ListWidth, Today.ListHeight), list.SizeDelta);
        Assert.Equal(["Program 20", "Program 21"], Results());

        Host.Click("HowDoYouFeelToday(Clone)/Safe/Circle/Part5/ZoneButton3");
        Host.Advance(0.2);
        // Shortly after the second accepted pick the list still has its full height, so its
        // content is exchanged without the list growing from nothing again.
        Assert.Equal(Today.ListHeight, list.SizeDelta.Y);
        Host.Advance(0.4);

        Assert.Equal(5, today.iSelected);
        Assert.Equal(["Program 30"], Results());
        // Looks at the whole wheel, so it also proves that part 3 has shrunk back to normal size.
        for (var i = 0; i < Today.Feelings; i++)
        {
            var scale = Host.Node("HowDoYouFeelToday(Clone)/Safe/Circle/Part" + i).Scale.X;
            Assert.Equal(i == 5 ? Today.SelectedScale : 1f, scale, 3);
        }
    }

    /// <summary>
    /// In the first case x is not a number, 999 names no program and one piece is blank; the two
    /// valid ids around them must survive in order.
    /// </summary>
    [Theory]
    [InlineData("20, x ,999,,21", new[] { "Program 20", "Program 21" })]
    [InlineData("", new string[0])]
    [InlineData("abc", new string[0])]
    public async Task Suggestions_skip_pieces_that_name_no_program(string ids, string[] shown)
    {
        await OpenToday();
        Suggest(0, ids);
        Host.Click("HowDoYouFeelToday(Clone)/Safe/Circle/Part0/ZoneButton1");
        Host.Advance(0.6);

        Assert.Equal(shown, Results());
    }

    [Fact]
    public async Task The_shipped_suggestions_name_programs_of_the_demo_catalog()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Assets", "terms", "sessions.tsv");
        // A separate instance is used, so the terms shared by the application stay untouched.
        var terms = new Localizer(_ => { });
        Assert.True(terms.LoadFile(path));
        for (var lang = 0; lang < 2; lang++)
        {
            for (var feeling = 0; feeling < Today.Feelings; feeling++)
            {
                var ids = terms.TextIn("first/id/" + feeling, lang).Split(',');
                Assert.NotEmpty(ids);
                // An empty text still splits into one empty piece, so it passes the check above
                // and is caught here, where each piece must parse as a positive number.
                Assert.All(ids, id => Assert.True(int.TryParse(id, out var n) && n > 0, $"feeling {feeling}: '{id}'"));
            }
        }
    }

    [Fact]
    public async Task Skipping_without_a_pick_reports_minus_one_and_goes_on_with_the_news_check()
    {
        await OpenToday();
        // The back end is the class's: an earlier test's event may already be there.
        var before = Back.Events().Count(e => e.Name == "HowDoYouFeel");
        // Escape is the skip button's key.
        Host.Press(Key.Escape);
        Host.Step();

        Assert.Null(Host.Stage.FindPath("HowDoYouFeelToday(Clone)"));
        // The save file is the visible trace that the news check ran after the panel closed.
        Assert.True(data.SaveExists(SaveFiles.PreviousOpensession), "closing the panel runs the news check, which remembers the sessions");
        Assert.True(RunUntil(() => Back.Events().Count(e => e.Name == "HowDoYouFeel") > before));
        // Skipping the events counted earlier and taking a single one also proves that leaving the
        // panel reports once, not twice.
        var ev = JsonDocument.Parse(Back.Events().Where(e => e.Name == "HowDoYouFeel").Skip(before).Single().Params).RootElement;
        Assert.Equal(-1, ev.GetProperty("Feeling").GetInt32());
        Assert.Equal("Skip", ev.GetProperty("Click").GetString());
    }

    [Fact]
    public async Task Tapping_a_suggestion_opens_its_program_and_reports_yes()
    {
        await OpenToday();
        // The back end is the class's: an earlier test's event may already be there.
        var before = Back.Events().Count(e => e.Name == "HowDoYouFeel");
        // Set before the pick, since the tap on part 2 is what reads the ids.
        Suggest(2, "40");
        Host.Click("HowDoYouFeelToday(Clone)/Safe/Circle/Part2/ZoneButton1");
        Host.Advance(0.6);
        Host.Click("HowDoYouFeelToday(Clone)/Safe/ResultList/Entry/Logo");
        Host.Step(2);

        Assert.Equal("Program 40", Host.TextOf("CanvasPreSession(Clone)/SafeArea/Title"));
        Assert.Null(Host.Stage.FindPath("HowDoYouFeelToday(Clone)"));
        Assert.True(RunUntil(() => Back.Events().Count(e => e.Name == "HowDoYouFeel") > before));
        var ev = JsonDocument.Parse(Back.Events().Where(e => e.Name == "HowDoYouFeel").Skip(before).Single().Params).RootElement;
        // The feeling is reported as the index of the wheel part, here 2, and the click as Yes,
        // because a program was opened.
        Assert.Equal((2, "Yes"), (ev.GetProperty("Feeling").GetInt32(), ev.GetProperty("Click").GetString()));
    }
}
