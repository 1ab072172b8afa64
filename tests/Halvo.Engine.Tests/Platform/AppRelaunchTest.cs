/*
 * Checks how AppRelaunch derives the arguments of the next run from the current ones, and that it
 * starts nothing without a request.
 */
using Halvo.Engine.Platform;

namespace Halvo.Engine.Tests.Platform;

public sealed class AppRelaunchTest
{
    /// <summary>
    /// The script option goes together with its value, or alone when it comes last; other arguments
    /// keep their order.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--data-dir", "/d", "--script", "run.txt", "--server", "http://s/" }, new[] { "--data-dir", "/d", "--server", "http://s/" })]
    [InlineData(new[] { "halvo://open?c=StartSession", "--loader", "loader" }, new[] { "--loader", "loader" })]
    [InlineData(new[] { "--scene", "main-preview" }, new[] { "--scene", "main-preview" })]
    [InlineData(new[] { "--script" }, new string[0])]
    [InlineData(new string[0], new string[0])]
    public void The_new_run_keeps_the_arguments_but_the_script_and_the_link(string[] given, string[] next)
        => Assert.Equal(next, AppRelaunch.NextArguments(given));

    [Fact]
    public void Nothing_starts_unless_asked()
    {
        // Clears state held by the type itself, so the result does not depend on earlier tests.
        AppRelaunch.Reset();
        var lines = new List<string>();
        Assert.Null(AppRelaunch.StartIfRequested(lines.Add));
        Assert.Empty(lines);
    }
}
