/*
 * Checks that a picture which can't be decoded or found yields a null sprite and a single warning,
 * and that an Image then falls back to its colour. The bytes in NotPictures go through both
 * Sprite.FromBytes and Sprite.FromFile, and the last test follows a file all the way to what the
 * recording renderer was asked to draw. Each test writes into its own scratch folder and reads the
 * log by the name of its own picture.
 */
using Halvo.TestSupport;

namespace Halvo.Engine.Tests.Graphics;

/// <summary>A picture that is missing or broken: a log line naming it, no sprite, and the image's colour drawn instead.</summary>
public sealed class SpriteTest : IDisposable
{
    readonly ScratchFolder _dir = new();
    readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Each name ends up in a file name and in the log search, so it has to be valid in a path.
    /// </summary>
    public static TheoryData<string, byte[]> NotPictures
    {
        get
        {
            // A PNG starts with an 8-byte signature and a 25-byte header chunk, 33 bytes together,
            // so the 40-byte cut keeps a whole header and breaks off in the chunk after it.
            var png = TestPng.Solid(8, 8, 200, 120, 90);
            return new()
            {
                { "empty", [] },
                { "tiny", [0x89, (byte)'P', (byte)'N'] },
                { "text", "<html><body>Not found</body></html>"u8.ToArray() },
                { "cut-png", png[..40] },
                { "png-junk", [.. png[..8], .. Enumerable.Repeat((byte)0x5A, 200)] },
                { "jpeg-junk", [0xFF, 0xD8, 0xFF, 0xE0, .. Enumerable.Repeat((byte)0x11, 200)] },
            };
        }
    }

    [Theory]
    [MemberData(nameof(NotPictures))]
    public void Bytes_that_are_not_a_picture_give_no_sprite_and_a_warning_naming_them(string what, byte[] bytes)
    {
        var name = "cover-" + what;
        Assert.Null(Sprite.FromBytes(bytes, name));
        var line = Assert.Single(_log.Naming(name));
        Assert.Equal(Log.Level.Warning, line.Level);

        // The path contains the name, so a search by name from here on could find the file's
        // warning too; that is why the first count is taken before this load.
        var file = _dir.File(name + ".png");
        File.WriteAllBytes(file, bytes);
        Assert.Null(Sprite.FromFile(file));
        Assert.Single(_log.Naming(file));
    }

    [Fact]
    public void A_missing_file_gives_no_sprite_and_a_warning_naming_it()
    {
        var file = _dir.File("absent.jpg");
        Assert.Null(Sprite.FromFile(file));
        var line = Assert.Single(_log.Naming(file));
        Assert.Equal(Log.Level.Warning, line.Level);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("broken")]
    [InlineData("good")]
    public void An_image_draws_its_colour_in_place_of_a_picture_that_did_not_load(string what)
    {
        var file = _dir.File("cover.png");
        if (what == "broken") File.WriteAllBytes(file, TestPng.Solid(8, 8, 1, 2, 3)[..40]);
        if (what == "good") File.WriteAllBytes(file, TestPng.Solid(8, 8, 1, 2, 3));
        var scene = new RecordedStage();
        var node = Ui.Box(scene.Root, "Cover", 0, 0, 540, 300);
        var image = node.AddComponent<Image>();
        image.Color = Design.Palette.Rose;
        // A null sprite is allowed in a using, and a loaded one lives until the method ends, after
        // the frame that draws it.
        using var sprite = Sprite.FromFile(file);
        image.Sprite = sprite;

        scene.Frame();

        var where = scene.Painter.ToPixels(node.WorldRect);
        // The picture replaces the colour rather than lying over it, so a good file leaves no
        // shape at all.
        if (what == "good")
        {
            var picture = Assert.Single(scene.Renderer.Pictures);
            Assert.Same(sprite, picture.Sprite);
            Assert.Empty(scene.Renderer.Shapes);
            return;
        }
        Assert.Empty(scene.Renderer.Pictures);
        var shape = Assert.Single(scene.Renderer.Shapes);
        Assert.Equal(Design.Palette.Rose, shape.Color);
        Assert.Equal(where, shape.Rect);
        Assert.Single(_log.Naming(file));
    }
}
