/*
 * Checks ScriptRunner.Parse on its own, with no stage and no window. Malformed lines have to be
 * refused while the text is read, with the file, the line number, the reason and the line itself
 * in the message. A script using the accepted forms has to parse and stay unfinished, since
 * parsing runs nothing.
 */
namespace Halvo.Engine.Tests;

public class ScriptParseTest
{
    /// <summary>
    /// The second value is only a part of the expected message. Several key cases, such as "12",
    /// "-1" and "Enter,Escape", are forms that Enum.TryParse would accept for an enum, so key names
    /// need a stricter reading than that.
    /// </summary>
    [Theory]
    [InlineData("jump 3", "unknown command")]
    [InlineData("wait", "wrong arguments")]
    [InlineData("wait soon", "seconds")]
    [InlineData("wait 1,5", "seconds")]
    [InlineData("wait NaN", "seconds")]
    [InlineData("wait Infinity", "seconds")]
    [InlineData("wait -1", "seconds")]
    [InlineData("click", "wrong arguments")]
    [InlineData("click A B", "wrong arguments")]
    [InlineData("type", "wrong arguments")]
    [InlineData("key Hyper", "unknown key")]
    [InlineData("key -1", "unknown key")]
    [InlineData("key None", "unknown key")]
    [InlineData("key Enter,Escape", "unknown key")]
    [InlineData("key 12", "unknown key")]
    [InlineData("key Alt+Tab", "unknown key")]
    [InlineData("drag Panel 10", "wrong arguments")]
    [InlineData("drag Panel ten 0", "PATH DX DY")]
    [InlineData("drag Panel 0 NaN", "PATH DX DY")]
    [InlineData("expect-text Title", "wrong arguments")]
    [InlineData("expect-scene", "wrong arguments")]
    [InlineData("resize 800", "wrong arguments")]
    [InlineData("resize 800 tall", "width and a height")]
    [InlineData("resize 0 600", "width and a height")]
    [InlineData("resize -800 600", "width and a height")]
    [InlineData("resize 800.5 600", "width and a height")]
    [InlineData("resize 99999 600", "width and a height")]
    [InlineData("shot", "wrong arguments")]
    [InlineData("shot out/screen.bmp", "needs a .png file")]
    [InlineData("quit now", "wrong arguments")]
    [InlineData("call Refresh", "TYPE.METHOD")]
    [InlineData("call .Refresh", "TYPE.METHOD")]
    [InlineData("call Player.", "TYPE.METHOD")]
    [InlineData("expect-true Ready", "TYPE.MEMBER")]
    [InlineData("expect-true Player.Ready now", "wrong arguments")]
    public void AMalformedLineIsRefusedWithItsFileAndLineBeforeAnythingRuns(string bad, string why)
    {
        // The bad line is the fifth: the comment, the blank line, wait and click come before it.
        // The number is right only if comments and blank lines are counted too.
        var script = $"# a comment\n\nwait 0.5\nclick Start\n{bad}\nquit\n";
        var e = Assert.Throws<FormatException>(() => ScriptRunner.Parse("flow.txt", script));
        Assert.StartsWith("flow.txt:5: ", e.Message);
        Assert.Contains(why, e.Message);
        Assert.Contains(bad, e.Message);
    }

    [Fact]
    public void AWellFormedScriptParsesWithWindowsLineEndingsAndComments()
    {
        // Gathers accepted forms that are easily broken: spaces after typed text, a key in lower
        // case, a negative fraction, and arguments with spaces. A carriage return left on a line
        // would turn "quit" into an unknown word.
        var text = "# start\r\nwait 0.25\r\nclick Dialog/Card/Buttons/Ok\r\ntype Élan vital  \r\nkey enter\r\n" +
                   "drag Panel -10.5 20\r\nresize 1200 900\r\nexpect-text Title Hello there\r\nexpect-visible Menu\r\nshot out/a.png\r\n" +
                   "call SessionPlayer.Seek 12 0.5 text\r\nexpect-scene main\r\nquit\r\n";
        var runner = ScriptRunner.Parse("ok.txt", text);
        Assert.False(runner.Finished);
    }
}
