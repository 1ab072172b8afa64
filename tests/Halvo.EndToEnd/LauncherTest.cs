/*
 * Runs the application as a process of its own and judges it by exit code, stdout and stderr.
 * xUnit builds a new instance for each case, so each gets its own temporary folder, removed in
 * Dispose.
 */
namespace Halvo.EndToEnd;

/// <summary>The command line before any window: help, and a machine without a display.</summary>
public sealed class LauncherTest : IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    readonly string _dir = Directory.CreateTempSubdirectory("halvo-e2e-launch-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public async Task HelpListsTheFlagsAndEndsWithZero()
    {
        // With the same null display a normal start ends with 1, so help has to be answered before
        // the display is looked for.
        var run = await AppProcess.RunAsync(["--help"], _dir, display: null, Timeout);
        Assert.Equal(0, run.ExitCode);
        foreach (var flag in new[] { "--data-dir", "--server", "--cdn", "--scene", "--loader", "--script", "--help", "halvo://" })
            Assert.Contains(flag, run.Stdout);
        Assert.Equal("", run.Stderr);
    }

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":4242", "cannot open the display :4242")]
    public async Task WithoutADisplayItSaysSoInOneLineAndEndsWithOne(string? display, string why)
    {
        var run = await AppProcess.RunAsync(["--data-dir", Path.Combine(_dir, "halvo")], _dir, display, Timeout);
        Assert.True(run.ExitCode == 1, run.ToString());
        // Dropping empty entries discards the piece after the final newline; any second line, such
        // as a stack trace, fails here.
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("halvo: ", line);
        Assert.Contains(why, line);
        // The data folder is passed in but not created here, so a server folder inside it would
        // mean start-up went past the display check.
        Assert.False(Directory.Exists(Path.Combine(_dir, "halvo", "server")), "nothing was started");
    }
}
