namespace Halvo.Engine;

/// <summary>
/// The engine's log. Lines reach <see cref="Line"/> listeners (tests read them) and then <see cref="Sink"/>: the
/// platform console unless the application routes them into its own logging pipeline.
/// </summary>
public static class Log
{
    public enum Level { Info, Warning, Error }

    public static event Action<Level, string>? Line;

    /// <summary>Lowest level written to the console; tests and benchmarks raise it to keep output short.</summary>
    public static Level ConsoleLevel { get; set; } = Level.Info;

    /// <summary>Where every line goes after the listeners; <see cref="ToConsole"/> by default.</summary>
    public static Action<Level, string> Sink { get; set; } = ToConsole;

    public static void Info(string message) => Write(Level.Info, message);
    public static void Warn(string message) => Write(Level.Warning, message);
    public static void Error(string message) => Write(Level.Error, message);

    /// <summary>The platform console (standard error), from <see cref="ConsoleLevel"/> up: the one place the engine writes to it.</summary>
    public static void ToConsole(Level level, string message)
    {
        if (level >= ConsoleLevel)
            Console.Error.WriteLine(level switch { Level.Error => "error: ", Level.Warning => "warning: ", _ => "" } + message);
    }

    static void Write(Level level, string message)
    {
        Line?.Invoke(level, message);
        Sink(level, message);
    }
}
