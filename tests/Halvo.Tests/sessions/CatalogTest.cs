/*
 * Opens the main menu over a filled catalog and checks the category blocks by their nodes'
 * positions and texts. OpenCatalog fills the data first, then opens the menu and steps three
 * frames before it returns the blocks, so each test starts from a laid-out screen. Blocks, TitleOf
 * and Tiles are the way from the node tree to what a test compares, and the expected values come
 * from data.program and BackEnd.Shapes.
 */
using System.Numerics;
using Halvo.Engine;
using Halvo.Tests.menu;

namespace Halvo.Tests.sessions;

/// <summary>The program catalog of the meditation tab, built from the back end's categories and programs.</summary>
public sealed class CatalogTest(BackEnd back) : MenuTestBase(back)
{
    /// <summary>
    /// Hidden entries are skipped, so only the blocks a user can see are counted.
    /// </summary>
    List<Node> Blocks() =>
        Host.Node("ProgramsPanel/Viewport/Content").Children.Where(c => c.ActiveSelf && c.Name == "CategoryEntry").ToList();

    static string TitleOf(Node block) => block.Find("Title/Image/Text")!.GetComponent<Text>()!.Value;

    /// <summary>
    /// The node named exactly "Program" is left out, as are hidden ones; a tile's name has
    /// something after that word.
    /// </summary>
    static List<Node> Tiles(Node block) => block.Children.Where(c => c.ActiveSelf && c.Name.StartsWith("Program", StringComparison.Ordinal) && c.Name != "Program").ToList();

    async Task<List<Node>> OpenCatalog()
    {
        await FillCatalog();
        data.HowDoYouFeelToday = true;
        OpenMain();
        Host.Step(3);
        return Blocks();
    }

    /// <summary>Tiles per row, read from their positions: rows are 550 apart, a lone tile is centred, a pair sits at ±300.</summary>
    [Theory]
    [InlineData("One", new[] { 1 })]
    [InlineData("Two", new[] { 1, 1 })]
    [InlineData("Three", new[] { 1, 2 })]
    [InlineData("Four", new[] { 1, 2, 1 })]
    [InlineData("Five", new[] { 1, 2, 2 })]
    public async Task Programs_are_staggered_one_then_pairs_with_a_lone_last_centred(string category, int[] rows)
    {
        var block = (await OpenCatalog()).Single(b => TitleOf(b) == category);
        var tiles = Tiles(block);

        // Y grows upwards, so descending order puts the top row first.
        var byRow = tiles.GroupBy(t => t.AnchoredPosition.Y).OrderByDescending(g => g.Key).ToList();
        Assert.Equal(rows, byRow.Select(g => g.Count()).ToArray());
        for (var r = 0; r < byRow.Count; r++)
        {
            // Rows sit at -400, -950 and -1500.
            Assert.Equal(-400 - 550 * r, byRow[r].Key);
            var xs = byRow[r].Select(t => t.AnchoredPosition.X).OrderBy(x => x).ToArray();
            Assert.Equal(xs.Length == 1 ? [0f] : [-300f, 300f], xs);
        }
        // The block grows with its rows: three rows, as for "Four", give 200 + 1650 = 1850.
        Assert.Equal(200 + 550 * rows.Length, block.SizeDelta.Y);
        // Catalog order is kept: earlier programs come first, left before right.
        var ordered = tiles.OrderByDescending(t => t.AnchoredPosition.Y).ThenBy(t => t.AnchoredPosition.X)
            .Select(t => t.Find("Title")!.GetComponent<Text>()!.Value).ToList();
        // A program whose ordre is zero or less is hidden, so it is not expected among the tiles.
        var expected = data.program.Where(p => p.category == category && p.ordre > 0).Select(p => p.name).ToList();
        Assert.Equal(expected, ordered);
    }

    [Fact]
    public async Task Categories_follow_the_catalog_and_one_with_only_hidden_programs_is_left_out()
    {
        var blocks = await OpenCatalog();

        Assert.Equal(BackEnd.Shapes.Select(s => s.Name), blocks.Select(TitleOf));
        Assert.DoesNotContain(blocks, b => TitleOf(b) == "Quiet");
        // Blocks follow one another down the content.
        for (var i = 1; i < blocks.Count; i++)
        {
            // Each block starts where the one above ends, its Y less its height, so a wrong height
            // in one block would shift or overlap the next.
            Assert.Equal(blocks[i - 1].AnchoredPosition.Y - blocks[i - 1].SizeDelta.Y, blocks[i].AnchoredPosition.Y);
        }
        var pill = blocks[0].Find("Title/Image")!;
        // The pill follows its title: the text's preferred width plus 75, at a fixed height of
        // 120.
        Assert.Equal(new Vector2(pill.Find("Text")!.GetComponent<Text>()!.PreferredWidth + 75, 120), pill.SizeDelta);
    }

    /// <summary>
    /// Seven days is the edge: the tag is already gone on that day.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(7, false)]
    [InlineData(30, false)]
    public async Task Only_the_first_block_of_the_first_week_carries_the_beginner_tag(int daysSinceSignUp, bool tagged)
    {
        data.user.datecreate = data.FormatDate(Host.Clock.Now.AddDays(-daysSinceSignUp), data.FormatMoment);
        // The sign-up date is stored as text, so the dates derived from it must be renewed before
        // the catalog is built.
        data.DeriveDates(data.user);
        var blocks = await OpenCatalog();

        Assert.Equal(tagged, blocks[0].Find("BeginnerTag")!.ActiveSelf);
        Assert.All(blocks.Skip(1), b => Assert.False(b.Find("BeginnerTag")!.ActiveSelf));
    }

    [Fact]
    public async Task A_tile_shows_its_program_and_opens_it()
    {
        var blocks = await OpenCatalog();
        var tile = Tiles(blocks.Single(b => TitleOf(b) == "Two"))[1];

        Assert.Equal("Program 21", tile.Find("Title")!.GetComponent<Text>()!.Value);
        Assert.Equal("3 sessions", tile.Find("Title/SessionNbr")!.GetComponent<Text>()!.Value);
        Assert.True(tile.Find("New")!.ActiveSelf);
        // The badge depends on the program: it shows on this tile but not on the first tile of the
        // first block.
        Assert.False(Tiles(blocks[0])[0].Find("New")!.ActiveSelf);

        // The tile lies below the fold; its button is pressed directly.
        tile.Find("Logo")!.GetComponent<Button>()!.OnClick.Invoke();
        Host.Step(2);
        var screen = Host.Node("CanvasPreSession(Clone)");
        Assert.Equal("Program 21", screen.Find("SafeArea/Title")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public async Task Pictures_hidden_before_they_faded_in_finish_when_the_catalog_shows_again()
    {
        var blocks = await OpenCatalog();
        var logo = Tiles(blocks[0])[0].Find("Logo")!.GetComponent<Image>()!;
        // Leaving the tab right after opening it hides the pictures while they are still fading
        // in.
        Host.Click("Strip/SOS");
        Host.Advance(0.5);
        // The tutorial screen is removed if it came up, so that it does not cover the strip for
        // the next click.
        Host.Stage.FindPath("TutoMainMenu(Clone)")?.Destroy();
        Host.Click("Strip/Programs");
        Host.Advance(0.3);

        // Full white means opaque; a fade that was cut off and never resumed would leave the
        // colour partly transparent.
        Assert.True(RunUntil(() => logo.Color == Rgba.White), "the picture stayed transparent: " + logo.Color);
    }
}
