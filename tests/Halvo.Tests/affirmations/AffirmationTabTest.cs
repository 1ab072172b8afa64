/*
 * Opens the Affirmation tab in the headless host over the test back end and checks the card
 * layout, the length popup and the choice of audio take. OpenAffirm swaps the program's sessions
 * for as many as a test asks for before the menu opens, and Cards then reads the result back from
 * the node tree. The draw of a take is also tested directly on StreamUrl, without opening the tab.
 */
using Halvo.Engine;
using Halvo.menu;
using Halvo.sessions;
using Halvo.Tests.menu;
using myclass;

namespace Halvo.Tests.affirmations;

/// <summary>The Affirmation tab over the test back end: its cards, the length asked, a take of the session streamed.</summary>
public sealed class AffirmationTabTest(BackEnd back) : MenuTestBase(back)
{
    const string Grid = "TabAffirmation(Clone)/SafeArea/Scroll View/Viewport/Content/";

    ProgramV2 Affirmations => data.ProgramType("Affirmation")!;

    async Task<menumanager> OpenAffirm(int sessions)
    {
        await FillCatalog();
        var first = Affirmations.sessions[0];
        // The copies take their fields from the first catalog session, so FillCatalog has to run
        // before this, and ids count up from its id to keep the cards distinct.
        Affirmations.sessions = [.. Enumerable.Range(0, sessions).Select(i => new SessionV2
        {
            id = first.id + i, program = first.program, ordre = i + 1, name = "Kind " + i, url = first.url, image = first.image,
            affaudionumber = 4,
        })];
        data.HowDoYouFeelToday = true;
        data.Prefs.SetInt(PrefKeys.Tuto(menumanager.Affirmation), 1);
        var m = OpenMain();
        m.changetab(menumanager.Affirmation);
        Host.Step(3);
        return m;
    }

    List<Node> Cards() => Host.Node(Grid).Children.Where(c => c.ActiveSelf).ToList();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public async Task The_first_card_is_wide_on_its_own_row_and_the_others_go_in_pairs(int sessions)
    {
        await OpenAffirm(sessions);
        var cards = Cards();
        var width = Host.Node(Grid).Size.X;

        Assert.Equal(sessions, cards.Count);
        Assert.Equal(sessions == 0, Host.Node("TabAffirmation(Clone)/SafeArea").Get("Empty").ActiveSelf);
        for (var i = 0; i < cards.Count; i++)
        {
            // With a grid 1000 wide, the first card must be 800 and each later one (1000 - 300) /
            // 2 = 350.
            Assert.Equal(i == 0 ? width - 200 : (width - 300) / 2, cards[i].Size.X, 1);
            Assert.Equal("5, 10 or 15 min", HeadlessHost.TextOf(cards[i].Get("Title/Length")));
        }
        if (sessions == 3)
        {
            Assert.True(cards[1].WorldRect.YMax < cards[0].WorldRect.Y, "the pair starts below the wide card");
            Assert.Equal(cards[1].WorldRect.Y, cards[2].WorldRect.Y, 1);
        }
    }

    [Fact]
    public async Task A_tap_asks_for_a_length_and_streams_a_take_of_that_length()
    {
        await OpenAffirm(1);
        var ses = Affirmations.sessions[0];
        ses.minutes = 0;
        // The four names match affaudionumber = 4 in OpenAffirm. Any of them may be drawn, so all
        // must exist on the CDN, and the streamed bytes are compared with each.
        var takes = Enumerable.Range(0, 4).Select(t => "halvo/Positive/" + ses.url + "10_" + t + ".mp3").ToList();
        foreach (var take in takes)
        {
            var path = Path.Combine(Back.ContentFolder, "cdn", take);
            File.WriteAllBytes(path, BackEnd.CdnBytes(take));
        }

        Host.Click(Grid + Halvo.affirmations.menuaffirmation.CardName(ses) + "/Logo");
        Host.Step();
        Assert.True(length_session_popup.instance!.IsShown);
        Host.Click("LengthSessionPopup/Popup/10minButton");
        Assert.True(RunUntil(() => Played.Count == 1));

        var got = File.ReadAllBytes(data.persistentDataPath + MediaFiles.Temporaire);
        Assert.Contains(takes, t => BackEnd.CdnBytes(t).SequenceEqual(got));
    }

    [Theory]
    [InlineData(4, new[] { 0, 1, 2, 3 })]
    [InlineData(2, new[] { 0, 1 })]
    [InlineData(1, new[] { 0 })]
    [InlineData(0, new[] { 0 })]
    public async Task Each_play_draws_one_of_the_takes_the_session_has(int takes, int[] expected)
    {
        await FillCatalog();
        var ses = Affirmations.sessions[0];
        ses.affaudionumber = takes;
        var drawn = new SortedSet<int>();
        // With four equally likely takes, 400 draws leave practically no chance of missing one, so
        // the set shows the full range. A session with 0 takes must still give take 0.
        for (var i = 0; i < 400; i++)
        {
            var url = menumanager.StreamUrl(ses, "10")!;
            // The fifth character from the end is the take digit: a url ending in "10_2.mp3" gives
            // 2.
            drawn.Add(url[^5] - '0');
        }
        Assert.Equal(expected, drawn);
    }
}
