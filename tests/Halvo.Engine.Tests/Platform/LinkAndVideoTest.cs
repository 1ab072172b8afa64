/*
 * Tests LinkOpener and VideoPlayer with fake programs that record the arguments they are started
 * with, in place of xdg-open, mpv and ffplay. Open returns before the program has reported, so the
 * tests wait for the recorded call. The player posts its close callback to a main queue, which the
 * tests drain by hand. Log lines are collected and counted by a phrase in them.
 */
using Halvo.Engine.Platform;

namespace Halvo.Engine.Tests.Platform;

public sealed class LinkAndVideoTest : IDisposable
{
    readonly FakePrograms _fakes = new();
    readonly MainQueue _main = new();
    readonly LogLines _log = new();

    public void Dispose() => _fakes.Dispose();

    /// <summary>
    /// The rows cover other schemes in either case, an address without a scheme, text that starts
    /// like an option, a control character, and empty or null input.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("FILE:///home")]
    [InlineData("javascript:alert(1)")]
    [InlineData("data:text/html,<script>alert(1)</script>")]
    [InlineData("ftp://example.com/x")]
    [InlineData("www.example.com")]
    [InlineData("-x https://example.com")]
    [InlineData("https://example.com/\u0007")]
    [InlineData("")]
    [InlineData(null)]
    public async Task The_opener_refuses_anything_but_web_and_mail_links(string? url)
    {
        // The program is present, so a refusal cannot come from a failed search for it.
        _fakes.Add("xdg-open");
        var opener = new LinkOpener(_log.Add, _fakes.Programs);

        Assert.False(opener.Open(url));

        Assert.Equal(1, _log.Count("refused"));
        // A refused link must not reach the program, even later.
        var probe = new LinkOpener(_log.Add, _fakes.Programs);
        // An allowed link goes through the same fake afterwards and must be what the program
        // reports, as its one argument.
        Assert.True(probe.Open("https://example.com/probe"));
        Assert.Equal("https://example.com/probe", Assert.Single(await _fakes.WaitForCall("xdg-open")));
    }

    /// <summary>
    /// What is passed on is the normalised address: a space becomes %20, and scheme and host become
    /// lower case.
    /// </summary>
    [Theory]
    [InlineData("https://halvo.example/help?q=a b", "https://halvo.example/help?q=a%20b")]
    [InlineData("HTTP://Halvo.Example/", "http://halvo.example/")]
    [InlineData("mailto:support@halvo.example?subject=Hello", "mailto:support@halvo.example?subject=Hello")]
    public async Task Web_and_mail_links_go_to_xdg_open_as_one_argument(string url, string passed)
    {
        _fakes.Add("xdg-open");
        var opener = new LinkOpener(_log.Add, _fakes.Programs);

        Assert.True(opener.Open(url));

        Assert.Equal([passed], await _fakes.WaitForCall("xdg-open"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public async Task The_end_of_xdg_open_is_reported_with_its_status_and_a_failure_is_logged(int exitCode)
    {
        _fakes.Add("xdg-open", exitCode: exitCode);
        // The callback may run on another thread; this option keeps the rest of the test from
        // running inside it.
        var ended = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var opener = new LinkOpener(_log.Add, _fakes.Programs);

        Assert.True(opener.Open("https://support.halvo.example/", code => ended.TrySetResult(code)));

        Assert.Equal(exitCode, await ended.Task.WaitAsync(TimeSpan.FromSeconds(30)));
        // Status 0 leaves no such line in the log, while status 3 leaves exactly one.
        Assert.Equal(exitCode == 0 ? 0 : 1, _log.Count("ended with status " + exitCode));
    }

    /// <summary>
    /// Each row takes away the best player of the row before, which shows the order of preference:
    /// mpv, ffplay, xdg-open.
    /// </summary>
    [Theory]
    [InlineData("mpv,ffplay,xdg-open", "mpv")]
    [InlineData("ffplay,xdg-open", "ffplay")]
    [InlineData("xdg-open", "xdg-open")]
    public async Task A_video_plays_in_the_best_player_present_and_its_exit_reports_the_close(string present, string used)
    {
        foreach (var name in present.Split(','))
            _fakes.Add(name);
        var player = new VideoPlayer(_main.Post, _log.Add, _fakes.Programs);
        var closed = 0;

        Assert.True(player.Show("https://cdn.halvo.example/video/intro.mp4", () => closed++));
        await _main.DrainUntil(() => closed > 0, "video close");

        // The address is the last argument; a player's own options may stand before it.
        var arguments = Assert.Single(_fakes.Calls(used));
        Assert.Equal("https://cdn.halvo.example/video/intro.mp4", arguments[^1]);
        Assert.Equal(1, closed);
        // The sum over all three shows that no second player was started as well.
        Assert.Equal(1, _fakes.Calls("mpv").Count + _fakes.Calls("ffplay").Count + _fakes.Calls("xdg-open").Count);
    }

    [Theory]
    [InlineData("javascript:alert(1)", "refused")]
    [InlineData("file:///tmp/x.mp4", "refused")]
    [InlineData("https://cdn.halvo.example/v.mp4", "no player found")]
    public async Task A_video_that_cannot_be_shown_is_logged_and_still_reports_the_close(string url, string reason)
    {
        // No known player is present, so the https row fails in the search, while the other two
        // are refused for their scheme. The logged reason tells these apart.
        _fakes.Add("unrelated");
        var player = new VideoPlayer(_main.Post, _log.Add, _fakes.Programs);
        var closed = 0;

        // Show returns false, yet the close callback is still posted, so a caller that waits for
        // the close carries on.
        Assert.False(player.Show(url, () => closed++));
        Assert.Equal(0, closed); // only on the main thread
        await _main.DrainUntil(() => closed > 0, "video close");

        Assert.Equal(1, _log.Count(reason));
    }
}
