using Microsoft.Extensions.Configuration;

namespace Halvo.Server.Hosting;

/// <summary>
/// Everything the server can be told, with its defaults. Read from, in rising priority: "halvo-server.json"
/// beside the binary, environment variables with the HALVO_ prefix (HALVO_DATA, HALVO_DB, HALVO_THROTTLE__SIGNINPERACCOUNT),
/// then command-line flags. A settings file in the current folder is never read, so where the server is started
/// from changes nothing.
/// </summary>
public sealed class ServerSettings
{
    public const string FileName = "halvo-server.json";

    /// <summary>Addresses to listen on, separated by ';'.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:5080";

    /// <summary>The data folder: SQLite file, mail outbox, assembled audio.</summary>
    public string Data { get; set; } = DefaultDataFolder();

    /// <summary>postgres://user:password@host:port/database for PostgreSQL; empty for SQLite under <see cref="Data"/>.</summary>
    public string Db { get; set; } = "";

    /// <summary>The content folder (holding cdn/, catalog/ and assemble.json), or its cdn/ folder itself.</summary>
    public string Content { get; set; } = "";

    /// <summary>One log line per request (method, path, status, time). Off: it costs throughput.</summary>
    public bool RequestLogging { get; set; }

    /// <summary>"simple" or "json" console logs; "none" for no logs at all.</summary>
    public string LogFormat { get; set; } = "simple";

    /// <summary>Lowest level written: Trace, Debug, Information, Warning, Error.</summary>
    public string LogLevel { get; set; } = "Information";

    /// <summary>Public address used in reset links; empty = the address the recovery request came to.</summary>
    public string PublicUrl { get; set; } = "";

    /// <summary>Catalog imported at the first start of an empty database; empty = content's catalog/catalog.json.</summary>
    public string Catalog { get; set; } = "";

    /// <summary>Behind a reverse proxy: take the client address for throttling from X-Forwarded-For.</summary>
    public bool ForwardedFor { get; set; }

    /// <summary>The proxies whose X-Forwarded-For is believed, separated by ';' (a request from any other address is counted under its own).</summary>
    public string ProxyAddresses { get; set; } = "127.0.0.1;::1";

    public ThrottleSettings Throttle { get; set; } = new();

    public SmtpSettings Smtp { get; set; } = new();

    /// <summary>Runs inside another program, which owns the process's signals (the server must not stop on SIGTERM by itself).</summary>
    internal bool Embedded { get; set; }

    /// <summary>An extra log destination (tests read what the server logs); not a setting of the file.</summary>
    internal Microsoft.Extensions.Logging.ILoggerProvider? LogSink { get; set; }

    /// <summary>Reads file, environment and flags (flags: --urls --data --db --content and any --Key value).</summary>
    public static ServerSettings Load(string[] flags)
    {
        var config = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, FileName), optional: true, reloadOnChange: false)
            .AddEnvironmentVariables("HALVO_")
            .AddCommandLine(flags)
            .Build();
        var s = new ServerSettings();
        config.Bind(s);
        return s;
    }

    static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "halvo-server");
    }
}

/// <summary>Limits on sign-in and recovery, counted in the database so that every instance sees them.</summary>
public sealed class ThrottleSettings
{
    /// <summary>Failed sign-ins per e-mail address within the window.</summary>
    public int SignInPerAccount { get; set; } = 5;

    /// <summary>Failed sign-ins per client address within the window.</summary>
    public int SignInPerClient { get; set; } = 20;

    /// <summary>Recovery requests per e-mail address within the window.</summary>
    public int RecoveryPerAccount { get; set; } = 3;

    /// <summary>Recovery requests per client address within the window.</summary>
    public int RecoveryPerClient { get; set; } = 10;

    public int WindowSeconds { get; set; } = 900;
}

/// <summary>Outgoing mail; without a host, mail is written as .eml files to the outbox under the data folder.</summary>
public sealed class SmtpSettings
{
    public string Host { get; set; } = "";
    public int Port { get; set; } = 587;
    public bool Ssl { get; set; } = true;
    public string User { get; set; } = "";
    public string Password { get; set; } = "";
    public string From { get; set; } = "Halvo <no-reply@halvo.invalid>";
}
