/*
 * Checks that PictureSaver writes PNG bytes to a new file in the right folder, and that it answers
 * null with a log line when it cannot. Each test passes a fixed clock and a temporary home, and a
 * fake xdg-user-dir takes part only where no folder is given.
 */
using Halvo.Engine.Platform;

namespace Halvo.Engine.Tests.Platform;

public sealed class PictureSaverTest : IDisposable
{
    /// <summary>
    /// The eight signature bytes and a few more: enough to be accepted as a PNG, though not a
    /// picture that could be shown.
    /// </summary>
    static readonly byte[] Png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 1, 2, 3];
    readonly TempFolder _home = new();
    readonly FakePrograms _fakes = new();
    readonly LogLines _log = new();
    /// <summary>
    /// Standing still, it makes two saves with one title want the same file name.
    /// </summary>
    static readonly DateTime Moment = new(2026, 12, 24, 8, 5, 9);

    public void Dispose()
    {
        _fakes.Dispose();
        _home.Dispose();
    }

    [Fact]
    public async Task Saves_in_the_same_second_never_replace_each_other_or_the_users_files()
    {
        var folder = _home.Combine("Pictures");
        var saver = new PictureSaver(_log.Add, folder, _fakes.Programs, _home.Path, () => Moment);
        // One byte longer than Png, so the contents show which save each file holds.
        var second = Png.Append((byte)9).ToArray();

        var first = await saver.SaveAsync(Png, "LevelUp");
        var again = await saver.SaveAsync(second, "LevelUp");

        Assert.NotNull(first);
        Assert.NotNull(again);
        Assert.NotEqual(first, again);
        Assert.Equal(Png, File.ReadAllBytes(first));
        Assert.Equal(second, File.ReadAllBytes(again));
        Assert.Equal(2, Directory.GetFiles(folder).Length); // no temporary file left behind
    }

    /// <summary>
    /// Nothing at all, the start of a JPEG, and a PNG signature cut off after four of its eight
    /// bytes.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F' })]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' })]
    public async Task Bytes_that_are_not_a_png_are_refused_and_nothing_is_written(byte[] data)
    {
        var folder = _home.Combine("Pictures");
        var saver = new PictureSaver(_log.Add, folder, _fakes.Programs, _home.Path, () => Moment);

        Assert.Null(await saver.SaveAsync(data));

        // The bytes must be checked before the folder is created.
        Assert.False(Directory.Exists(folder));
        Assert.Equal(1, _log.Count("not a PNG"));
    }

    [Theory]
    [InlineData("desktop", "Images")]
    [InlineData("home", "Pictures")]
    [InlineData("fails", "Pictures")]
    [InlineData("missing", "Pictures")]
    public async Task The_pictures_folder_is_the_desktops_else_home_pictures(string answer, string expectedFolder)
    {
        var desktopFolder = _home.Combine("Images");
        // "missing" has no case, so the program is not found. "home" answers with the home folder
        // itself plus a slash, which must count as no pictures folder and lead to Pictures.
        switch (answer)
        {
            case "desktop": _fakes.Add("xdg-user-dir", output: desktopFolder); break;
            case "home": _fakes.Add("xdg-user-dir", output: _home.Path + "/"); break;
            case "fails": _fakes.Add("xdg-user-dir", exitCode: 1); break;
        }
        var saver = new PictureSaver(_log.Add, programs: _fakes.Programs, home: _home.Path, now: () => Moment);

        // The directory part of the title must be dropped, or the file would land outside the
        // folder.
        var path = await saver.SaveAsync(Png, "../Share");

        Assert.NotNull(path);
        Assert.Equal(_home.Combine(expectedFolder), Path.GetDirectoryName(path));
        Assert.StartsWith("Share ", Path.GetFileName(path), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_folder_that_cannot_be_written_is_logged_not_thrown()
    {
        // A plain file in the parent's place makes creating the folder fail even for root, which
        // permission bits would not.
        var blocker = _home.Combine("file");
        File.WriteAllText(blocker, "");
        var saver = new PictureSaver(_log.Add, Path.Combine(blocker, "Pictures"), _fakes.Programs, _home.Path, () => Moment);

        Assert.Null(await saver.SaveAsync(Png));

        Assert.Equal(1, _log.Count("Picture not saved"));
    }
}
