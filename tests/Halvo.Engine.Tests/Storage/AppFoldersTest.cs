/*
 * Pins how AppFolders.FromArgs chooses the data and configuration folders, and what Configure then
 * does with them. The choice is tested with made-up arguments and environment variables, so no
 * folder is touched. The Configure test does touch the disk and replaces the process-wide
 * AppFolders.Current and Preferences.Instance, so it saves both first and puts them back in a
 * finally block.
 */
using Halvo.Engine.Storage;

namespace Halvo.Engine.Tests.Storage;

public sealed class AppFoldersTest
{
    /// <summary>
    /// A name that is not listed yields the default tuple, whose Value is null, so it reads as an
    /// unset variable.
    /// </summary>
    static Func<string, string?> Env(params (string Key, string Value)[] vars)
        => key => vars.FirstOrDefault(v => v.Key == key).Value;

    [Fact]
    public void Xdg_folders_are_used_when_set()
    {
        // One value ends in a slash and one does not: "/c/" must give "/c/halvo", without a
        // doubled separator.
        var f = AppFolders.FromArgs([], Env(("HOME", "/home/u"), ("XDG_DATA_HOME", "/d"), ("XDG_CONFIG_HOME", "/c/")));
        Assert.Equal("/d/halvo", f.DataFolder);
        Assert.Equal("/c/halvo", f.ConfigFolder);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("relative/path")]
    public void Unset_or_relative_xdg_values_fall_back_to_the_home_folder(string? xdg)
    {
        var f = AppFolders.FromArgs([], Env(("HOME", "/home/u"), ("XDG_DATA_HOME", xdg!), ("XDG_CONFIG_HOME", xdg!)));
        Assert.Equal("/home/u/.local/share/halvo", f.DataFolder);
        Assert.Equal("/home/u/.config/halvo", f.ConfigFolder);
    }

    [Theory]
    [InlineData("--data-dir /tmp/x/")]
    [InlineData("--scene gallery --data-dir=/tmp/x")]
    public void Data_dir_moves_data_and_preferences(string line)
    {
        var args = line.Split(' ');
        var f = AppFolders.FromArgs(args, Env(("HOME", "/home/u")));
        Assert.Equal("/tmp/x", f.DataFolder);
        Assert.Equal("/tmp/x", f.ConfigFolder);
    }

    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--data-dir --server")]
    [InlineData("--data-dir=")]
    public void Data_dir_without_a_folder_is_a_clear_error(string line)
    {
        // "--data-dir --server" splits into two arguments, and the second must not be taken for
        // the folder name.
        var args = line.Split(' ');
        var e = Assert.Throws<ArgumentException>(() => AppFolders.FromArgs(args));
        Assert.Contains("--data-dir DIR", e.Message, StringComparison.Ordinal);
    }
}

/// <summary>
/// Sharing the collection keeps this class from running beside tests that set the process-wide
/// fault hook, which could hit the preferences write here.
/// </summary>
[Collection(nameof(AtomicFileTest))]
public sealed class AppFoldersConfigureTest
{
    [Fact]
    public void Configuring_creates_private_folders_and_keeps_the_preferences_there()
    {
        using var dir = new Halvo.TestSupport.ScratchFolder();
        var savedFolders = AppFolders.Current;
        var savedPrefs = Preferences.Instance;
        try
        {
            var folders = AppFolders.FromArgs(["--data-dir", dir.File("profile")]);
            folders.Configure();
            Preferences.Instance.SetInt("halvo_player_id", 5);

            Assert.Same(folders, AppFolders.Current);
            Assert.True(File.Exists(Path.Combine(dir.File("profile"), Preferences.FileName)));
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir.File("profile")));
            }
        }
        finally
        {
            AppFolders.Current = savedFolders;
            Preferences.Instance = savedPrefs;
        }
    }
}
