/*
 * Checks the CDN over HTTP: plain files with caching headers and ranges, paths and links that must
 * not be served, and audio the server joins from clips. The tests share one SqliteBackend as a
 * class fixture, while xUnit makes a new instance, and so a new HttpClient, for each case.
 * Expected bytes come from TestContent, and checks on disk go through the ContentDir and DataDir
 * of the same backend. The concurrency test starts a backend of its own, because it needs a cache
 * in which the story does not exist yet.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Halvo.Server.Tests;

/// <summary>The CDN folders: files with caching headers and ranges, and long audio joined from clips.</summary>
public sealed class CdnTests(SqliteBackend backend) : IClassFixture<SqliteBackend>, IDisposable
{
    readonly HttpClient _http = new() { BaseAddress = backend.Cdn };

    public void Dispose() => _http.Dispose();

    [Fact]
    public async Task A_file_is_served_with_etag_last_modified_conditional_and_range_answers()
    {
        var r = await _http.GetAsync(TestContent.Icon);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal("image/png", r.Content.Headers.ContentType!.MediaType);
        Assert.Equal(TestContent.IconBytes, await r.Content.ReadAsByteArrayAsync());
        // The tag goes back in If-None-Match below, so it must stay the same between two requests
        // for an unchanged file.
        var etag = r.Headers.ETag!;
        Assert.NotNull(r.Content.Headers.LastModified);
        Assert.Equal("bytes", Assert.Single(r.Headers.AcceptRanges));

        using var conditional = new HttpRequestMessage(HttpMethod.Get, TestContent.Icon);
        conditional.Headers.IfNoneMatch.Add(etag);
        Assert.Equal(HttpStatusCode.NotModified, (await _http.SendAsync(conditional)).StatusCode);

        using var ranged = new HttpRequestMessage(HttpMethod.Get, TestContent.Icon);
        // Both ends of an HTTP range are inclusive, so 100-199 is 100 bytes and matches the slice
        // [100..200], whose end is exclusive. The length in Content-Range is that of the whole
        // file, not of the part.
        ranged.Headers.Range = new RangeHeaderValue(100, 199);
        var part = await _http.SendAsync(ranged);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(TestContent.IconBytes[100..200], await part.Content.ReadAsByteArrayAsync());
        Assert.Equal(TestContent.IconBytes.Length, part.Content.Headers.ContentRange!.Length);
    }

    /// <summary>
    /// The encoded forms are listed separately because Uri collapses a literal .. segment on the
    /// client, while %2f reaches the server still encoded.
    /// </summary>
    [Theory]
    [InlineData("halvo/Program_icon/missing.png")]
    [InlineData("halvo/../../data/halvo.db")]
    [InlineData("halvo/%2e%2e/%2e%2e/data/halvo.db")]
    [InlineData("halvo/..%2f..%2fdata%2fhalvo.db")]
    [InlineData("halvo/.hidden")]
    [InlineData("halvo//Program_icon/calm.png")]
    [InlineData("halvo/Program_icon%5Ccalm.png")]
    public async Task Missing_files_and_paths_leaving_the_content_root_answer_404(string path)
    {
        var r = await _http.GetAsync(path);
        Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
    }

    [Theory]
    [InlineData("halvo/etc/passwd", "/etc", false)]
    [InlineData("halvo/db.png", "{DATA}/halvo.db", false)]
    [InlineData("halvo/hosts.png", "/etc/hosts", false)]
    [InlineData("halvo/same.png", "{CDN}/" + TestContent.Icon, true)]
    public async Task Symbolic_links_are_followed_only_to_regular_files_inside_the_content_root(string path, string target, bool served)
    {
        var cdn = Path.Combine(backend.ContentDir, "cdn");
        // The link takes the first two segments of the path. For halvo/etc/passwd it is
        // cdn/halvo/etc, a link to a folder, and passwd is then requested through it; in the other
        // cases the link is the requested file itself.
        var link = Path.Combine(cdn, path.Split('/')[0], path.Split('/')[1]);
        File.CreateSymbolicLink(link, target.Replace("{DATA}", backend.DataDir).Replace("{CDN}", cdn));
        try
        {
            var r = await _http.GetAsync(path);
            Assert.Equal(served ? HttpStatusCode.OK : HttpStatusCode.NotFound, r.StatusCode);
            if (served)
                Assert.Equal(TestContent.IconBytes, await r.Content.ReadAsByteArrayAsync());
        }
        finally
        {
            // Removes the link, not its target. The content folder belongs to the shared fixture,
            // so a link left behind by a failed assertion would still be there for later tests.
            File.Delete(link);
        }
    }

    [Fact]
    public async Task A_long_audio_file_is_joined_from_clip_frames_and_silence_without_tags()
    {
        var bytes = await _http.GetByteArrayAsync(TestContent.Story);
        // A silent frame is 208 bytes: the four set here, then 204 zeros.
        var silent = new byte[208];
        silent[0] = 0xFF; silent[1] = 0xFB; silent[2] = 0x50; silent[3] = 0xC0;
        // The story is clip A, one second of silence, then clip B three times, with nothing
        // before, between or after them.
        var expected = TestContent.FramesA.Concat(Enumerable.Repeat(silent, TestContent.SilentFramesPerSecond))
            .Concat(TestContent.FramesB).Concat(TestContent.FramesB).Concat(TestContent.FramesB)
            .SelectMany(f => f).ToArray();
        Assert.Equal(expected.Length, bytes.Length);
        Assert.Equal(expected, bytes);

        // Built once, outside the content folder; ranges work on it like on any file.
        Assert.Empty(Directory.GetFiles(backend.ContentDir, "story1.mp3", SearchOption.AllDirectories));
        // The cache is shared with the other tests of the class, so the request for the broken
        // story must not leave an .mp3 there either.
        Assert.Single(Directory.GetFiles(Path.Combine(backend.DataDir, "cdn-cache"), "*.mp3"));
        using var ranged = new HttpRequestMessage(HttpMethod.Get, TestContent.Story);
        // Frames are 208 bytes long, so bytes 208 to 415 are exactly the second frame, FramesA[1].
        ranged.Headers.Range = new RangeHeaderValue(208, 415);
        var part = await _http.SendAsync(ranged);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(TestContent.FramesA[1], await part.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Concurrent_first_requests_of_an_assembled_file_all_get_the_whole_file()
    {
        // A separate content copy whose story has not been built yet.
        await using var fresh = new SqliteBackend();
        await fresh.InitializeAsync();
        using var client = new HttpClient { BaseAddress = fresh.Cdn };
        // WhenAll starts all sixteen requests before any is awaited. GetByteArrayAsync throws on
        // an error status, so one failed answer fails the test.
        var answers = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => client.GetByteArrayAsync(TestContent.Story)));
        Assert.All(answers, a => Assert.Equal(answers[0], a));
        // Clip A has 10 frames and clip B has 5, which played three times gives the 15.
        Assert.Equal((10 + TestContent.SilentFramesPerSecond + 15) * 208, answers[0].Length);
        // No name pattern here, so a partial or temporary file left in the cache fails the test
        // too.
        Assert.Single(Directory.GetFiles(Path.Combine(fresh.DataDir, "cdn-cache")));
    }

    /// <summary>
    /// The name of the missing clip must not reach the client.
    /// </summary>
    [Fact]
    public async Task An_assembled_file_whose_clip_is_missing_answers_500_without_detail()
    {
        var r = await _http.GetAsync("halvo/sleep/Story/broken.mp3");
        Assert.Equal(HttpStatusCode.InternalServerError, r.StatusCode);
        Assert.DoesNotContain("missing.mp3", await r.Content.ReadAsStringAsync());
    }
}
