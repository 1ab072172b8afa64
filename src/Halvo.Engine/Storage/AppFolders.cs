namespace Halvo.Engine.Storage;

/// <summary>
/// Where the application keeps its files: the persistent data folder (<c>$XDG_DATA_HOME/halvo</c>) and the
/// configuration folder holding the preferences (<c>$XDG_CONFIG_HOME/halvo</c>). <c>--data-dir DIR</c> puts both
/// in DIR, so a test or a second profile never touches the user's own files.
/// </summary>
public sealed class AppFolders
{
    public const string AppName = "halvo";

    AppFolders(string dataFolder, string configFolder)
    {
        DataFolder = dataFolder;
        ConfigFolder = configFolder;
    }

    /// <summary>The persistent data folder, an absolute path without a trailing separator.</summary>
    public string DataFolder { get; }

    /// <summary>The folder of the preferences and the settings file, an absolute path without a trailing separator.</summary>
    public string ConfigFolder { get; }

    /// <summary>The folders chosen for this process (the user's defaults until <see cref="Configure"/> is called).</summary>
    public static AppFolders Current { get; set; } = Resolve(null);

    /// <summary>Resolves the folders from the command line (<c>--data-dir DIR</c> or <c>--data-dir=DIR</c>) and the environment.</summary>
    /// <exception cref="ArgumentException"><c>--data-dir</c> is given without a folder.</exception>
    public static AppFolders FromArgs(IReadOnlyList<string> args, Func<string, string?>? env = null)
        => Resolve(DataDirArgument(args), env);

    /// <summary>Resolves the folders; <paramref name="dataDir"/> (when not null) overrides both.</summary>
    public static AppFolders Resolve(string? dataDir, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrEmpty(dataDir))
        {
            var full = Trim(Path.GetFullPath(dataDir));
            return new AppFolders(full, full);
        }
        var home = env("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }
        return new AppFolders(
            Trim(Path.Combine(XdgBase(env("XDG_DATA_HOME"), home, ".local/share"), AppName)),
            Trim(Path.Combine(XdgBase(env("XDG_CONFIG_HOME"), home, ".config"), AppName)));
    }

    /// <summary>Makes these the process's folders, creates them (private to the user) and opens the preferences there.</summary>
    public void Configure(Action<string>? log = null)
    {
        CreatePrivate(DataFolder);
        CreatePrivate(ConfigFolder);
        Current = this;
        Preferences.Instance = Preferences.Open(ConfigFolder, log);
    }

    /// <summary>The value of <c>--data-dir</c>, or null when absent.</summary>
    public static string? DataDirArgument(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--data-dir")
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new ArgumentException("--data-dir needs a folder: --data-dir DIR");
                }
                return args[i + 1];
            }
            if (args[i].StartsWith("--data-dir=", StringComparison.Ordinal))
            {
                var value = args[i]["--data-dir=".Length..];
                return value.Length > 0 ? value : throw new ArgumentException("--data-dir needs a folder: --data-dir DIR");
            }
        }
        return null;
    }

    static string XdgBase(string? value, string home, string fallback)
        // The XDG rules ignore relative values.
        => !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : Path.Combine(home, fallback);

    static string Trim(string path) => path.Length > 1 ? path.TrimEnd('/', '\\') : path;

    static void CreatePrivate(string folder) => AtomicFile.CreatePrivateFolder(folder);
}
