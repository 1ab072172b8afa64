/*
 * Checks how a script's call command finds a method by component type and name, converts its text
 * arguments, and reports a failure. Run parses the script, then alternates Feed, which puts the
 * script's input into a fresh InputFrame, with a host frame that consumes it. The Player added in
 * the constructor records successful Seek calls, and the tests compare that record with the
 * runner's exit code and failure text.
 */
using System.Globalization;

namespace Halvo.Engine.Tests;

/// <summary>Runs scripts against a headless stage, fed the way the window feeds them (no window is opened).</summary>
public class ScriptRunTest
{
    public sealed class Player : Component
    {
        public List<string> Calls { get; } = new();
        /// <summary>
        /// Formats with the invariant culture so that the record reads "0.25" under fr-FR as well,
        /// and a difference can only come from the runner's conversion.
        /// </summary>
        public void Seek(int ms, double volume, string label) => Calls.Add(string.Create(CultureInfo.InvariantCulture, $"{ms} {volume} {label}"));
        public void Fail() => throw new InvalidOperationException("no session loaded");
    }

    readonly HeadlessHost _host = new();
    readonly Player _player;

    public ScriptRunTest()
    {
        _player = _host.Stage.AddRoot(new Node("SessionPlayer")).AddComponent<Player>();
        _host.Frame();
    }

    ScriptRunner Run(string script, int turns = 20)
    {
        var runner = ScriptRunner.Parse("flow.txt", script);
        using var window = new WindowHost(_host.Stage); // never opened: only passed along
        // The limit on turns ends the test even if the script never finishes; the caller then sees
        // Finished as false.
        for (int i = 0; i < turns && !runner.Finished; i++)
        {
            var input = new InputFrame();
            runner.Feed(_host.Stage, input, window);
            _host.Frame(input);
        }
        return runner;
    }

    [Fact]
    public void CallConvertsItsArgumentsWithTheInvariantCulture()
    {
        var previous = CultureInfo.CurrentCulture;
        // French uses a decimal comma, so parsing "0.25" with the current culture would fail.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("fr-FR");
        try
        {
            var runner = Run("call Player.Seek 1500 0.25 intro\nquit\n");
            Assert.Equal((true, 0), (runner.Finished, runner.ExitCode));
            Assert.Equal(["1500 0.25 intro"], _player.Calls);
        }
        finally { CultureInfo.CurrentCulture = previous; }
    }

    /// <summary>
    /// The cases are a number above Int32.MaxValue, a fraction for an int, a word for a double, too
    /// few arguments, and a method that throws.
    /// </summary>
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
        // One bad argument is enough to prevent the call, even when the others convert.
        Assert.Empty(_player.Calls);
        Assert.StartsWith($"script flow.txt:2: failed: {line} (", runner.Failure);
        Assert.Contains(why, runner.Failure);
    }
}
