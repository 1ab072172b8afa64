/*
 * Covers three lookups with different rules. Node.Find follows a path of direct children from a
 * node and includes inactive ones. Stage.FindPath matches the end of a full path among active
 * nodes and returns the topmost match, and Stage.Find looks up an active node by name. The Screen
 * helper puts small trees on the stage, and the order in which they are added decides which one is
 * on top.
 */
namespace Halvo.Engine.Tests;

public class FindTest
{
    readonly HeadlessHost _host = new();

    /// <summary>
    /// Empty segments are ignored, so doubled and trailing slashes do no harm. The first segment
    /// must be a direct child: "Header/CloseButton" fails because Header lies one level deeper.
    /// </summary>
    [Theory]
    [InlineData("SafeArea/Header/CloseButton", "Screen/SafeArea/Header/CloseButton")]
    [InlineData("SafeArea//Header/", "Screen/SafeArea/Header")]
    [InlineData("SafeArea/Hidden/Label", "Screen/SafeArea/Hidden/Label")]
    [InlineData("Header/CloseButton", null)]
    [InlineData("SafeArea/Header/Nope", null)]
    [InlineData("SafeArea/Header/CloseButton/Deeper", null)]
    public void FindFollowsAChildPathFromTheNodeInactiveOnesIncluded(string path, string? expected)
    {
        var screen = new Node("Screen");
        screen.Add("SafeArea").Add("Header").Add("CloseButton");
        var hidden = screen.Find("SafeArea")!.Add("Hidden");
        hidden.Add("Label");
        hidden.SetActive(false);
        // A missing node becomes null here and matches the rows that expect null.
        Assert.Equal(expected, screen.Find(path)?.FullPath);
    }

    [Fact]
    public void FindSkipsADestroyedChildForALaterOneOfTheSameName()
    {
        var screen = _host.Stage.AddRoot(new Node("Screen"));
        var first = screen.Add("Row");
        var second = screen.Add("Row");
        // No frame runs before the lookup, so the destroyed row has to be skipped at once.
        first.Destroy();
        Assert.Same(second, screen.Find("Row"));
        // Get throws for a missing child, where Find returns null.
        Assert.Throws<InvalidOperationException>(() => screen.Get("Missing"));
    }

    /// <summary>
    /// Builds the children before the root joins the stage, then adds it as a modal or an ordinary
    /// root. Later calls put their tree above earlier ones.
    /// </summary>
    Node Screen(string name, Action<Node>? build = null, bool modal = false)
    {
        var root = new Node(name);
        build?.Invoke(root);
        return modal ? _host.Stage.AddModal(root) : _host.Stage.AddRoot(root);
    }

    [Fact]
    public void FindPathMatchesTheEndOfAFullPathAndTheTopmostActiveMatchWins()
    {
        var menu = Screen("Menu", r => r.Add("SessionPlayer").Add("Player"));
        var player = Screen("Player");
        var later = Screen("Sleep", r => r.Add("SessionPlayer").Add("Player"));
        var stage = _host.Stage;

        Assert.Same(later.Find("SessionPlayer/Player"), stage.FindPath("SessionPlayer/Player"));
        // Three nodes end in "Player"; the one in the screen added last wins.
        Assert.Same(later.Find("SessionPlayer/Player"), stage.FindPath("Player"));
        Assert.Same(menu.Find("SessionPlayer/Player"), stage.FindPath("Menu/SessionPlayer/Player"));
        // Segments must match whole names, so part of a name finds nothing.
        Assert.Null(stage.FindPath("Session/Player"));
        Assert.Null(stage.FindPath("ayer"));

        // Hiding the parent rules out the Player below it, and the search falls back to the next
        // root down.
        later.Find("SessionPlayer")!.SetActive(false);
        Assert.Same(player, stage.FindPath("Player"));
        player.Destroy();
        Assert.Same(menu.Find("SessionPlayer/Player"), stage.FindPath("Player"));

        // A modal ranks above the ordinary roots.
        var dialog = Screen("Dialog", r => r.Add("Player"), modal: true);
        Assert.Same(dialog.Find("Player"), stage.FindPath("Player"));
        later.SetAsLastSibling();
        Assert.Same(dialog.Find("Player"), stage.FindPath("Player"));
    }

    [Fact]
    public void AMovedSiblingChangesWhichMatchIsTopmost()
    {
        var root = Screen("List");
        var a = root.Add("Row");
        var b = root.Add("Row");
        Assert.Same(b, _host.Stage.FindPath("List/Row"));
        a.SetAsLastSibling();
        Assert.Same(a, _host.Stage.FindPath("List/Row"));
    }

    [Fact]
    public void StageFindByNameSeesOnlyActiveObjects()
    {
        var menu = Screen("Canvas", r => r.Add("menumanager"));
        Assert.Same(menu.Find("menumanager"), _host.Stage.Find("menumanager"));
        // Hiding the root is enough to hide its child from the lookup by name.
        menu.SetActive(false);
        Assert.Null(_host.Stage.Find("menumanager"));
    }
}
