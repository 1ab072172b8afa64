namespace Halvo;

/// <summary>The command line: flags, and a halvo:// link given as a plain argument.</summary>
public sealed record LaunchOptions
{
    public string? Scene { get; init; }
    public string? Script { get; init; }
    public string? DataDir { get; init; }
    public string? Server { get; init; }
    public string? Cdn { get; init; }
    public string? Link { get; init; }

    /// <summary>Run as the notifier (no window, no sound) instead of the application.</summary>
    public bool Notifier { get; init; }

    /// <summary>Export the saved history into this folder and exit, with no window.</summary>
    public string? Export { get; init; }

    /// <summary>The loading scene's controller: "content" (complete sequence) or "loader" (one combined request).</summary>
    public string? Loader { get; init; }

    /// <summary>--help: print the flags and end.</summary>
    public bool Help { get; init; }

    public static LaunchOptions Parse(string[] args)
    {
        var o = new LaunchOptions();
        for (var i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--scene": o = o with { Scene = Value() }; break;
                case "--script": o = o with { Script = Value() }; break;
                case "--data-dir": o = o with { DataDir = Value() }; break;
                case "--server": o = o with { Server = Value() }; break;
                case "--cdn": o = o with { Cdn = Value() }; break;
                case "--export": o = o with { Export = Value() }; break;
                case "--loader":
                    var l = Value();
                    o = l is "content" or "loader" ? o with { Loader = l } : throw new FormatException($"--loader is \"content\" or \"loader\", not \"{l}\"");
                    break;
                case reminders.Notifier.Flag: o = o with { Notifier = true }; break;
                case var a when a.StartsWith("halvo://", StringComparison.OrdinalIgnoreCase): o = o with { Link = a }; break;
                default: throw new FormatException($"unknown argument '{args[i]}'");
            }
        }
        return o;
    }
}
