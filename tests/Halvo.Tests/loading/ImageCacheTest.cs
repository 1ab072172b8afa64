/*
 * Checks how data.LoadImage and data.LoadThumnbmail put a picture on an Image: from a file in the
 * data folder, from the CDN, or, for thumbnails, from the built-in pictures. NewScreen starts a
 * host and returns a component to run the loading routine on, together with a hidden image. A test
 * then runs the routine to its end and looks at three things: the requests recorded by Wire, the
 * file left behind, and the element's sprite, colour and active state.
 */
using Halvo.Engine;

namespace Halvo.Tests.loading;

/// <summary>Icons and thumbnails: cached files, CDN downloads, the fade and the built-in thumbnails.</summary>
public sealed class ImageCacheTest(BackEnd backEnd) : StartupTestBase, IClassFixture<BackEnd>
{
    /// <summary>
    /// Has no behaviour of its own; it exists because a routine has to be started on a component.
    /// </summary>
    sealed class Screen : Component { }

    (Screen Screen, Image Image) NewScreen(Uri? server, Rgba color)
    {
        NewHost(server);
        var node = new Node("Screen");
        var screen = node.AddComponent<Screen>();
        var img = node.Add("Icon").AddComponent<Image>();
        img.Color = color;
        // Hidden at first, so that an active node at the end proves the load switched it on.
        img.Node.SetActive(false);
        Stage.AddRoot(node);
        return (screen, img);
    }

    /// <summary>
    /// A real picture taken from the built-in thumbnails, for tests that need a cached file which
    /// can be decoded.
    /// </summary>
    static byte[] Png => File.ReadAllBytes(Path.Combine(data.AssetsFolder, data.BuiltInThumbnails, "sos.png"));

    [Fact]
    public void A_cached_icon_is_shown_without_a_request()
    {
        var (screen, img) = NewScreen(backEnd.ServerBase, Rgba.White);
        File.WriteAllBytes(data.persistentDataPath + "/pic_cached.png", Png);
        var r = screen.StartRoutine(data.LoadImage("cached", img));
        Assert.True(RunUntil(() => r.IsDone));
        Assert.Empty(Wire.Sent);
        Assert.NotNull(img.Sprite);
        Assert.True(img.Node.ActiveSelf);
    }

    [Fact]
    public void A_missing_icon_is_downloaded_once_into_its_file()
    {
        var (screen, img) = NewScreen(backEnd.ServerBase, Rgba.White);
        var r = screen.StartRoutine(data.LoadImage("foundation", img));
        Assert.True(RunUntil(() => r.IsDone));
        // The stored file must match the back end's picture byte for byte; the file name is the
        // icon name behind "pic_".
        var expected = File.ReadAllBytes(Path.Combine(BackEnd.ContentRoot, "cdn", "halvo", "Program_icon", "foundation.png"));
        Assert.Equal(expected, File.ReadAllBytes(data.persistentDataPath + "/pic_foundation.png"));
        Assert.NotNull(img.Sprite);

        var again = screen.StartRoutine(data.LoadImage("foundation", img));
        Assert.True(RunUntil(() => again.IsDone));
        // Still one request after two loads: the second was served from the file the first one
        // wrote.
        Assert.Single(Wire.Sent);
    }

    [Fact]
    public void An_icon_the_CDN_lacks_leaves_no_file_and_still_shows_the_element()
    {
        // Starting transparent shows that the fade runs to opaque white even when there is no
        // picture to show.
        var (screen, img) = NewScreen(backEnd.ServerBase, Rgba.White.WithAlpha(0));
        var r = screen.StartRoutine(data.LoadImage("nosuchicon", img));
        Assert.True(RunUntil(() => r.IsDone));
        Assert.False(File.Exists(data.persistentDataPath + "/pic_nosuchicon.png"));
        Assert.True(img.Node.ActiveSelf);
        Assert.Equal(Rgba.White, img.Color);
    }

    [Fact]
    public void An_opaque_element_ends_opaque_white_at_once()
    {
        var (screen, img) = NewScreen(backEnd.ServerBase, new Rgba(255, 0, 0));
        File.WriteAllBytes(data.persistentDataPath + "/pic_red.png", Png);
        var r = screen.StartRoutine(data.LoadImage("red", img));
        // One frame is enough, because an element that is already opaque has no fade to wait for.
        // Its red tint is replaced by white.
        Host.Frame();
        Assert.True(r.IsDone);
        Assert.Equal(Rgba.White, img.Color);
    }

    [Fact]
    public void A_transparent_element_fades_in_over_half_a_second()
    {
        var (screen, img) = NewScreen(backEnd.ServerBase, Rgba.White.WithAlpha(0));
        File.WriteAllBytes(data.persistentDataPath + "/pic_fade.png", Png);
        var r = screen.StartRoutine(data.LoadImage("fade", img));
        // Half of the fade time should give about half of 255. The wide range leaves room for the
        // 0.05 second frames, and the next 0.35 seconds carry the total to 0.6, past the end of
        // the fade.
        Host.Advance(0.25, frame: 0.05);
        Assert.InRange(img.Color.A, 90, 170);
        Host.Advance(0.35, frame: 0.05);
        Assert.True(r.IsDone);
        Assert.Equal(Rgba.White, img.Color);
    }

    /// <summary>
    /// A name without a built-in picture ends on "fundation", spelt as that picture's name is.
    /// </summary>
    [Theory]
    [InlineData("sleep", "sleep")]
    [InlineData("nothingbuiltin", "fundation")]
    public void Without_a_network_a_thumbnail_shows_its_built_in_picture_or_the_default(string name, string shown)
    {
        var (screen, img) = NewScreen(Nowhere, Rgba.White);
        var r = screen.StartRoutine(data.LoadThumnbmail(name, img));
        Assert.True(RunUntil(() => r.IsDone));
        Assert.Same(data.BuiltInThumbnail(shown), img.Sprite);
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    public void A_name_that_would_leave_the_folder_is_refused(string name)
    {
        var (screen, img) = NewScreen(backEnd.ServerBase, Rgba.White);
        var r = screen.StartRoutine(data.LoadImage(name, img));
        Assert.True(RunUntil(() => r.IsDone));
        // The back end is reachable here, so the absence of a request shows that the name was
        // turned down before anything was sent.
        Assert.Empty(Wire.Sent);
        Assert.Null(img.Sprite);
    }

    [Fact]
    public void A_stalled_content_server_or_an_answer_that_is_no_picture_leaves_no_file_and_is_tried_again()
    {
        using var release = new CancellationTokenSource();
        using var cdn = new Halvo.TestSupport.LoopbackHttpServer(async (request, response) =>
        {
            if (request.Path.Contains("stall", StringComparison.Ordinal))
            {
                // Never answers until the test releases it, so the picture time-out has to end the
                // load. The cancellation is swallowed to let the handler return normally.
                try { await Task.Delay(Timeout.Infinite, release.Token); } catch (OperationCanceledException) { }
                return;
            }
            // The status is 200, so only a look at the content can tell that this is no picture.
            await Halvo.TestSupport.LoopbackHttpServer.Reply(response, 200, "<html>Sign in to the network</html>", "text/html");
        });
        var (screen, img) = NewScreen(backEnd.ServerBase, Rgba.White.WithAlpha(0));
        data.CdnBase = new Uri(cdn.BaseUrl);
        var before = data.PictureTimeout;
        // A static setting, shortened so the stalled request ends quickly and put back in the
        // finally block for the tests that follow.
        data.PictureTimeout = TimeSpan.FromMilliseconds(300);
        try
        {
            foreach (var name in new[] { "stall", "portal" })
            {
                var r = screen.StartRoutine(data.LoadImage(name, img));
                Assert.True(RunUntil(() => r.IsDone), name + ": the display never ended");
                Assert.False(File.Exists(data.persistentDataPath + "/pic_" + name + ".png"), name + ": a file was kept");
                Assert.True(img.Node.ActiveSelf);
                Assert.Null(img.Sprite);
            }
            // Unlike an icon, which is left without a sprite, a thumbnail falls back to the
            // default built-in picture.
            var thumb = screen.StartRoutine(data.LoadThumnbmail("portal", img));
            Assert.True(RunUntil(() => thumb.IsDone));
            Assert.False(File.Exists(data.persistentDataPath + "/thumb_portal.png"));
            Assert.Same(data.BuiltInThumbnail(data.DefaultThumbnail), img.Sprite);

            var again = screen.StartRoutine(data.LoadImage("portal", img));
            Assert.True(RunUntil(() => again.IsDone));
            // One request from the loop and one from the repeated load: a failed icon is not
            // remembered as done. The thumbnail's request has another path and is not counted.
            Assert.Equal(2, cdn.Requests.Count(q => q.Path.EndsWith("Program_icon/portal.png", StringComparison.Ordinal)));
        }
        finally
        {
            data.PictureTimeout = before;
            // Lets the stalled handler finish before the server and the token source are disposed
            // at the end of the method.
            release.Cancel();
        }
    }
}
