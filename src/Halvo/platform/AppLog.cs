using Halvo.Engine;
using Microsoft.Extensions.Logging;

namespace Halvo;

/// <summary>
/// The application's one logging pipeline (Microsoft.Extensions.Logging, as the back end's): the engine's lines and
/// the store's debug log are written through it. Two sinks: the console (the engine's format, from
/// <see cref="Log.ConsoleLevel"/> up) and the debug log (<see cref="data.ListDebug"/>, which the support mail
/// carries) for the lines of <see cref="DebugLog"/>.
/// </summary>
public static class AppLog
{
    /// <summary>The category of the debug log's lines.</summary>
    public const string DebugLog = "Halvo.DebugLog";

    public static ILoggerFactory Factory { get; } = LoggerFactory.Create(b => b
        .SetMinimumLevel(LogLevel.Debug)
        .AddProvider(new ConsoleSink())
        .AddProvider(new DebugLogSink()));

    static readonly ILogger Lines = Factory.CreateLogger("Halvo");

    /// <summary>The store's debug log.</summary>
    internal static ILogger Debug { get; } = Factory.CreateLogger(DebugLog);

    /// <summary>Sends the engine's lines through the pipeline (the engine alone writes them to the console).</summary>
    public static void Install() => Log.Sink = (level, message) => Lines.Write(Of(level), message);

    /// <summary>Writes a line as it stands (no message template: a brace in it is only a brace).</summary>
    internal static void Write(this ILogger logger, LogLevel level, string line) => logger.Log(level, 0, line, null, Text);

    static string Text(string line, Exception? _) => line;

    static LogLevel Of(Log.Level level) => level switch
    {
        Log.Level.Error => LogLevel.Error,
        Log.Level.Warning => LogLevel.Warning,
        _ => LogLevel.Information,
    };

    static Log.Level Of(LogLevel level) => level switch
    {
        >= LogLevel.Error => Log.Level.Error,
        LogLevel.Warning => Log.Level.Warning,
        _ => Log.Level.Info,
    };

    /// <summary>The console, from Information up, in the engine's format.</summary>
    sealed class ConsoleSink : ILoggerProvider, ILogger
    {
        public ILogger CreateLogger(string categoryName) => categoryName == DebugLog ? NoLines.Instance : this;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel)) Halvo.Engine.Log.ToConsole(Of(logLevel), formatter(state, exception));
        }

        public void Dispose() { }
    }

    /// <summary>The debug log: the lines of its own category, in order.</summary>
    sealed class DebugLogSink : ILoggerProvider, ILogger
    {
        public ILogger CreateLogger(string categoryName) => categoryName == DebugLog ? this : NoLines.Instance;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            => data.KeepDebugLine(formatter(state, exception));

        public void Dispose() { }
    }

    sealed class NoLines : ILogger
    {
        public static readonly NoLines Instance = new();
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => false;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) { }
    }
}
