/*
 * Drives SharePanel on a headless host, finding its nodes by path and clicking them as a user
 * would. Each test opens the panel with Show above a screen-wide button, then reads the status
 * text, the clipboard double and the list of close results. These live in fields, and xUnit builds
 * a new instance for each test case, so nothing carries over. A save is asynchronous, so the tests
 * that wait for its outcome run the host until the status text appears.
 */
namespace Halvo.Engine.Tests;

public class SharePanelTest
{
    const string Link = "https://halvo.example/share?c=Foundation&d=3";
    readonly ModalScreen _screen = new();
    readonly MemoryClipboard _clipboard = new();
    /// <summary>
    /// Gets an entry for each call of the panel's close callback, so comparing it with [true]
    /// proves both the value and that it came once.
    /// </summary>
    readonly List<bool> _closed = new();
    /// <summary>
    /// A 40 by 20 picture in a single colour; the save test compares what the saver receives with
    /// these bytes.
    /// </summary>
    readonly byte[] _png = TestPng.Solid(40, 20, 108, 207, 192);
    HeadlessHost Host => _screen.Host;

    sealed class MemoryClipboard : IClipboard
    {
        public string Text { get; set; } = "";
    }

    /// <summary>
    /// Leaving save out opens the panel without a saver, which must hide the Save button even when
    /// there is a picture.
    /// </summary>
    void Show(byte[]? picture, Func<byte[], Task<string?>>? save = null) =>
        SharePanel.Show(Host.Stage, "Share your progress", Link, picture, _closed.Add, _clipboard, save);

    [Fact]
    public void CopyLinkPutsTheTextOnTheClipboardAndDoneReportsTrue()
    {
        Show(_png, _ => Task.FromResult<string?>("/tmp/x.png"));
        _screen.Settle();
        Assert.Equal("Share your progress", Host.TextOf("SharePanel/Card/Title"));
        Assert.Equal(Link, Host.TextOf("SharePanel/Card/Link"));
        Assert.NotNull(Host.Node("SharePanel/Card/Picture").Require<Image>().Sprite);
        Host.Click("SharePanel/Card/Buttons/Copy");
        Assert.Equal(Link, _clipboard.Text);
        Assert.Equal("Link copied", Host.TextOf("SharePanel/Card/Status"));
        // Copying must leave the panel open, so the true found at the end comes from Done.
        Assert.Empty(_closed);
        // These taps must neither reach the button below nor close the panel: a close here would
        // add an entry before the one from Done.
        _screen.TapAroundTheCard();
        Assert.Equal(0, _screen.SceneTaps);
        Host.Click("SharePanel/Card/Buttons/Done");
        Assert.Equal([true], _closed);
        Assert.Empty(Host.Stage.Modals);
    }

    [Fact]
    public void DoneWithoutChoosingAnythingStillReportsTrue()
    {
        Show(null);
        Host.Click("SharePanel/Card/Buttons/Done");
        Host.Step(2);
        Assert.Equal([true], _closed);
        Assert.Equal("", _clipboard.Text);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Escape)]
    public void EnterOrEscapeClosesThePanelReportingTrue(Key key)
    {
        Show(_png);
        Host.Step();
        Host.Press(key);
        Assert.Equal([true], _closed);
        Assert.Empty(Host.Stage.Modals);
    }

    [Fact]
    public void SavePictureHandsTheExactBytesToTheSaverAndSaysWhereTheyWent()
    {
        byte[]? given = null;
        // The test completes this task by hand, which holds the save in flight while the button is
        // examined.
        var saving = new TaskCompletionSource<string?>();
        var calls = 0;
        Show(_png, bytes => { calls++; given = bytes; return saving.Task; });
        Host.Click("SharePanel/Card/Buttons/Save");
        Assert.Equal(_png, given);
        Assert.False(Host.Node("SharePanel/Card/Buttons/Save").Require<Button>().Interactable, "no second save while one runs");
        // A second click during the save must not reach the saver, so the count stays at 1.
        Host.Click("SharePanel/Card/Buttons/Save");
        Assert.Equal(1, calls);
        saving.SetResult("/home/me/Pictures/Halvo 2026-03-02 10.00.00.png");
        // The panel learns of the result while the host runs. The wait stops at the first
        // non-empty status, which must already be the final message.
        Assert.True(Host.RunUntil(() => Host.TextOf("SharePanel/Card/Status").Length > 0));
        Assert.Equal("Picture saved to /home/me/Pictures/Halvo 2026-03-02 10.00.00.png", Host.TextOf("SharePanel/Card/Status"));
        Assert.True(Host.Node("SharePanel/Card/Buttons/Save").Require<Button>().Interactable);
        Assert.Empty(_closed);
        Host.Click("SharePanel/Card/Buttons/Done");
        Assert.Equal([true], _closed);
    }

    /// <summary>
    /// The three ways a saver can fail: a null path, an exception before any task is returned, and
    /// a task that is already faulted. The switch below handles "faults" in its default arm.
    /// </summary>
    public static TheoryData<string> Failures => ["null", "throws", "faults"];

    [Theory]
    [MemberData(nameof(Failures))]
    public void ASaveThatFailsSaysSoAndThePanelStaysUsable(string how)
    {
        Show(_png, how switch
        {
            "null" => _ => Task.FromResult<string?>(null),
            "throws" => _ => throw new UnauthorizedAccessException("read-only folder"),
            _ => _ => Task.FromException<string?>(new IOException("disk full")),
        });
        Host.Click("SharePanel/Card/Buttons/Save");
        Assert.True(Host.RunUntil(() => Host.TextOf("SharePanel/Card/Status").Length > 0));
        Assert.Equal("The picture could not be saved", Host.TextOf("SharePanel/Card/Status"));
        Host.Click("SharePanel/Card/Buttons/Copy");
        Assert.Equal(Link, _clipboard.Text);
        Host.Click("SharePanel/Card/Buttons/Done");
        Assert.Equal([true], _closed);
    }

    [Theory]
    [InlineData("none")]
    [InlineData("not a picture")]
    [InlineData("no saver")]
    public void WithoutAPictureOrASaverThereIsNoSaveButton(string how)
    {
        // Log.Line is a static event, so the handler is removed in the finally block; left in
        // place it would keep collecting lines from later tests.
        var lines = new List<string>();
        void OnLine(Log.Level level, string line) => lines.Add(line);
        Log.Line += OnLine;
        try
        {
            switch (how)
            {
                case "none": Show(null, _ => Task.FromResult<string?>("x")); break;
                // These bytes are no PNG, so the panel drops the picture, and the Save button with
                // it, and logs a line about the shared picture.
                case "not a picture": Show("not a picture at all"u8.ToArray(), _ => Task.FromResult<string?>("x")); break;
                default: Show(_png); break;
            }
        }
        finally { Log.Line -= OnLine; }
        Host.Step();
        Assert.Null(Host.Stage.FindPath("SharePanel/Card/Buttons/Save"));
        Assert.NotNull(Host.Stage.FindPath("SharePanel/Card/Buttons/Copy"));
        // With no saver the picture is still valid and shown, while the other two cases have
        // nothing to show.
        Assert.Equal(how == "no saver", Host.Stage.FindPath("SharePanel/Card/Picture") != null);
        if (how == "not a picture") Assert.Contains(lines, l => l.Contains("shared picture"));
    }

    [Fact]
    public void ThePictureKeepsItsShapeInsideTheCard()
    {
        // At 10 by 400 the picture is far taller than wide, so its height is the side that meets
        // the limit.
        Show(TestPng.Solid(10, 400, 1, 2, 3), _ => Task.FromResult<string?>("x"));
        Host.Step();
        var card = Host.Node("SharePanel/Card").WorldRect;
        var picture = Host.Node("SharePanel/Card/Picture").WorldRect;
        Assert.Equal(SharePanel.MaxPictureHeight, picture.H);
        RectAssert.Inside(picture, card);
        // Y grows downwards here, so each button must end at or above the top of the status line.
        foreach (var b in Host.Node("SharePanel/Card").Find("Buttons")!.Children)
            Assert.True(b.WorldRect.YMax <= Host.Node("SharePanel/Card/Status").WorldRect.Y);
    }
}
