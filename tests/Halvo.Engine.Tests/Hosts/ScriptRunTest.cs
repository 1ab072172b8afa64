/*
 * Runs whole scripts against a headless stage and checks the exit code, the failure message and
 * the effect on the scene. Run parses the text, then feeds the runner an input frame and passes
 * that same frame to the host, turn by turn, until the script finishes or the turns run out.
 * Player is the component that call and expect-true lines reach, and ListUnderAVeil builds the
 * scene for clicks on rows that are scrolled away or covered. The constructor puts the player on
 * the stage before each test.
 */
using System.Globalization;

namespace Halvo.Engine.Tests;

/// <summary>Runs scripts against a headless stage, fed the way the window feeds them (no window is opened).</summary>
public class ScriptRunTest
{
    /// <summary>
    /// Scripts reach this component by its type name, Player, and not by its node's name,
    /// SessionPlayer. Renaming the type or making a member non-public breaks the scripts below.
    /// </summary>
    public sealed class Player : Component
    {
        public List<string> Calls { get; } = new();
        /// <summary>
        /// Formats with the invariant culture, so the record reads 0.25 even while a test runs
        /// under a culture with a decimal comma.
        /// </summary>
        public void Seek(int ms, double volume, string label) => Calls.Add(string.Create(CultureInfo.InvariantCulture, $"{ms} {volume} {label}"));
        public void Fail() => throw new InvalidOperationException("no session loaded");
        public bool Ready { get; set; }
        public bool Never => false;
    }

    readonly HeadlessHost _host = new();
    readonly Player _player;

    public ScriptRunTest()
    {
        _player = _host.Stage.AddRoot(new Node("SessionPlayer")).AddComponent<Player>();
        _host.Frame();
    }

    /// <summary>
    /// Running out of turns is no error here: the runner comes back unfinished, so a test has to
    /// check Finished as well as ExitCode.
    /// </summary>
    ScriptRunner Run(string script, int turns = 20, double frame = HeadlessHost.FrameSeconds)
    {
        var runner = ScriptRunner.Parse("flow.txt", script);
        using var window = new WindowHost(_host.Stage); // never opened: only passed along
        for (var i = 0; i < turns && !runner.Finished; i++)
        {
            // A new frame for each turn, so that a key or press from one script line is not still
            // there for the next.
            var input = new InputFrame();
            runner.Feed(_host.Stage, input, window);
            _host.Frame(input, frame);
        }
        return runner;
    }

    [Fact]
    public void CallConvertsItsArgumentsWithTheInvariantCulture()
    {
        // French writes a decimal comma, so 0.25 is read correctly here only if the current
        // culture is ignored. The finally block puts the old culture back even when an assertion
        // fails.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("fr-FR");
        try
        {
            var runner = Run("call Player.Seek 1500 0.25 intro\nquit\n");
            Assert.Equal((true, 0), (runner.Finished, runner.ExitCode));
            Assert.Equal(["1500 0.25 intro"], _player.Calls);
        }
        finally { CultureInfo.CurrentCulture = previous; }
    }

    [Theory]
    [InlineData("call Player.Seek 99999999999 0.5 x", "Int32")]
    [InlineData("call Player.Seek 1.5 0.5 x", "Int32")]
    [InlineData("call Player.Seek 10 loud x", "Double")]
    [InlineData("call Player.Seek 10", "no public Seek taking 1")]
    [InlineData("call Player.Fail", "no session loaded")]
    public void ACallThatCannotRunFailsTheScriptWithOne(string line, string why)
    {
        var runner = Run($"wait 0\n{line}\nquit\n");
        Assert.Equal((true, 1), (runner.Finished, runner.ExitCode));
        Assert.Empty(_player.Calls);
        Assert.StartsWith($"script flow.txt:2: failed: {line} (", runner.Failure);
        Assert.Contains(why, runner.Failure);
    }

    [Fact]
    public void ExpectTrueWaitsForTheMemberBeforeTheNextLine()
    {
        // Ready turns true after one second of stage time, so the 200 turns have to cover more
        // than that. The call on the next script line shows that the script went on only
        // afterwards.
        _player.Invoke(() => _player.Ready = true, 1);
        var runner = Run("expect-true Player.Ready\ncall Player.Seek 1 1 after\nquit\n", turns: 200);
        Assert.Equal((true, 0), (runner.Finished, runner.ExitCode));
        Assert.Equal(["1 1 after"], _player.Calls);
        Assert.True(_host.Stage.Time >= 1);
    }

    [Theory]
    [InlineData("expect-true Player.Never", "Player.Never is false")]
    [InlineData("expect-true Player.Calls", "Player.Calls is not a bool")]
    [InlineData("expect-true Player.Missing", "Player has no public Missing")]
    [InlineData("expect-true Nobody.Ready", "no active component Nobody")]
    public void ExpectTrueFailsSayingWhy(string line, string why)
    {
        // A false member is waited for and not refused at once, so the turns must be enough for
        // the script to give up by itself.
        var runner = Run($"{line}\nquit\n", turns: 700);
        Assert.Equal((true, 1), (runner.Finished, runner.ExitCode));
        Assert.Contains($"({why})", runner.Failure);
    }

    /// <summary>A list of twelve rows of which the first four show, and a veil over the lower half of the window.</summary>
    List<string> ListUnderAVeil()
    {
        // Each row is 150 high in a list of 600, so Row0 to Row3 show at first. The list sits in
        // the upper half, clear of the veil.
        var taps = new List<string>();
        var screen = _host.Stage.AddRoot(new Node("Screen")).Stretch();
        var list = Ui.ScrollView(Ui.Box(screen, "List", 0, 400, 900, 600));
        for (var i = 0; i < 12; i++)
        {
            var row = list.Content!.Add("Row" + i);
            row.AddComponent<LayoutElement>().PreferredHeight = 150;
            // The handler runs long after the loop, when i has reached 12; the row's own name is
            // captured instead.
            var name = row.Name;
            Ui.Button(row, name).OnClick.AddListener(() => taps.Add(name));
        }
        var veil = Ui.Fill(screen, "Veil", 0, 0, 0, 960);
        Ui.Panel(veil, Design.Palette.Scrim);
        // Lays the rows out, so they have their places before a script looks for them.
        _host.Frame();
        return taps;
    }

    [Fact]
    public void ClickScrollsARowOutOfViewIntoViewAndTapsIt()
    {
        var taps = ListUnderAVeil();
        // Row9 starts 9 x 150 = 1350 down the list and ends at 1500, so showing it scrolls by at
        // least 900. That takes Row0 out of view, and the second click has to scroll back.
        var runner = Run("click Row9\nclick Row0\nquit\n");
        Assert.Equal((true, 0), (runner.Finished, runner.ExitCode));
        Assert.Equal(["Row9", "Row0"], taps);
    }

    [Fact]
    public void ClickWaitsForAButtonSlidingInToStandStill()
    {
        var taps = new List<string>();
        var screen = _host.Stage.AddRoot(new Node("Screen")).Stretch();
        var card = Ui.Box(screen, "Card", 0, 0, 620, 140);
        Ui.Button(card, "Go").OnClick.AddListener(() => taps.Add("Go"));
        // Keeps the final place, then moves the card a whole canvas height below it for the tween
        // to bring it back.
        var place = card.AnchoredPosition;
        card.AnchoredPosition = place - new System.Numerics.Vector2(0, _host.Stage.CanvasSize.Y);
        _player.StartRoutine(Tween.Move(card, place, 0.6f));

        // Frames of a loaded machine: a frame counts at most 0.1 s of animation, so the slide outlasts its 0.6 s.
        var runner = Run("click Card\nquit\n", turns: 60, frame: 0.25);

        // At 0.1 s of animation a frame the slide needs about 6 frames, or 1.5 s on the clock,
        // well within the 60 turns.
        Assert.Equal((true, 0), (runner.Finished, runner.ExitCode));
        Assert.Equal(["Go"], taps);
        Assert.Equal(place, card.AnchoredPosition);
    }

    [Fact]
    public void ClickOnACoveredObjectFailsSayingWhatCoversIt()
    {
        ListUnderAVeil();
        // The last root is the screen that ListUnderAVeil has just added.
        var under = Ui.Box(_host.Stage.Roots[^1], "Hidden", 0, -500, 300, 100);
        Ui.Button(under, "Hidden");
        // Moved to the front of its siblings, the box is drawn before the veil and so lies under
        // it.
        under.SetSiblingIndex(0);
        var runner = Run("click Hidden\nquit\n", turns: 700);
        Assert.Equal((true, 1), (runner.Finished, runner.ExitCode));
        Assert.Contains("'Hidden' is covered at its centre by 'Screen/Veil'", runner.Failure);
    }

    [Fact]
    public void KeyLinesCarryTheirModifiers()
    {
        var screen = _host.Stage.AddRoot(new Node("Form")).Stretch();
        Ui.Panel(screen, Design.Palette.Night);
        var first = Ui.InputField(Ui.Box(screen, "First", 0, 200, 600, 120));
        var second = Ui.InputField(Ui.Box(screen, "Second", 0, 0, 600, 120));
        _host.Frame();
        // Tab goes to First, the next to Second, and Shift+Tab back to First, which is where the
        // typed name has to land.
        var runner = Run("key Tab\nkey Tab\nkey Shift+Tab\ntype Léa\nquit\n");
        Assert.Equal((true, 0), (runner.Finished, runner.ExitCode));
        Assert.Equal(("Léa", ""), (first.Text, second.Text));
    }
}
