namespace Halvo.Engine;

/// <summary>The platform console. Lines also reach <see cref="Line"/> listeners (tests read them).</summary>
public static class Log
{
    public enum Level { Info, Warning, Error }

    public static event Action<Level, string>? Line;

    /// <summary>Lowest level written to the console; tests and benchmarks raise it to keep output short.</summary>
    public static Level ConsoleLevel { get; set; } = Level.Info;

    public static void Info(string message) => Write(Level.Info, message);
    public static void Warn(string message) => Write(Level.Warning, message);
    public static void Error(string message) => Write(Level.Error, message);

    static void Write(Level level, string message)
    {
        if (level >= ConsoleLevel)
            Console.Error.WriteLine(level switch { Level.Error => "error: ", Level.Warning => "warning: ", _ => "" } + message);
        Line?.Invoke(level, message);
    }
}
