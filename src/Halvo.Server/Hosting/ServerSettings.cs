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

    /// <summary>
    /// Public address used in reset links (https://halvo.example/). Needed when mail goes out through SMTP; empty,
    /// the links of the outbox name the loopback address the server listens on, never a request's Host.
    /// </summary>
    public string PublicUrl { get; set; } = "";

    /// <summary>
    /// Host names the server answers besides the loopback names and the host of <see cref="PublicUrl"/>, separated
    /// by ';' (the name a reverse proxy forwards, for instance); "*" answers any. Other names answer 400.
    /// </summary>
    public string AllowedHosts { get; set; } = "";

    /// <summary>The embedded server answers loopback names only (a web page must not reach it by DNS rebinding).</summary>
    internal bool LoopbackOnly { get; set; }

    /// <summary>Refuses settings the server cannot run with safely, in one line each.</summary>
    internal void Validate()
    {
        if (PublicUrl.Length > 0 && !(Uri.TryCreate(PublicUrl, UriKind.Absolute, out var u) && u.Scheme is "http" or "https"))
            throw new StartRefusedException($"PublicUrl '{PublicUrl}' is not an http(s) address");
        if (Smtp.Host.Length > 0 && PublicUrl.Length == 0)
            throw new StartRefusedException("Smtp:Host is set but PublicUrl is not: recovery mail needs the address users reach the server at");
    }

    /// <summary>Catalog imported at the first start of an empty database; empty = content's catalog/catalog.json.</summary>
    public string Catalog { get; set; } = "";

    /// <summary>Behind a reverse proxy: take the client address for throttling from X-Forwarded-For.</summary>
    public bool ForwardedFor { get; set; }

    /// <summary>The proxies whose X-Forwarded-For is believed, separated by ';' (a request from any other address is counted under its own).</summary>
    public string ProxyAddresses { get; set; } = "127.0.0.1;::1";

    /// <summary>Days a session token stays valid without being used; every use renews it.</summary>
    public double TokenIdleDays { get; set; } = 90;

    internal long TokenIdleSeconds => (long)(TokenIdleDays * 86400);

    public ThrottleSettings Throttle { get; set; } = new();

    /// <summary>Size bound of the assembled-audio cache; the oldest files go first when it is passed.</summary>
    public double CdnCacheMegabytes { get; set; } = 2048;

    public SmtpSettings Smtp { get; set; } = new();

    /// <summary>Runs inside another program, which owns the process's signals (the server must not stop on SIGTERM by itself).</summary>
    internal bool Embedded { get; set; }

    /// <summary>An extra log destination (tests read what the server logs); not a setting of the file.</summary>
    internal Microsoft.Extensions.Logging.ILoggerProvider? LogSink { get; set; }

    /// <summary>Reads file, environment and flags (flags: --urls --data --db --content and any --Key value).</summary>
    public static ServerSettings Load(string[] flags) => Load(flags, AppContext.BaseDirectory, "HALVO_");

    /// <summary>As <see cref="Load(string[])"/> with the file in <paramref name="folder"/> and the variables named with <paramref name="prefix"/>.</summary>
    internal static ServerSettings Load(string[] flags, string folder, string prefix)
    {
        var config = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(folder, FileName), optional: true, reloadOnChange: false)
            .AddEnvironmentVariables(prefix)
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

/// <summary>Limits on sign-in, recovery and what anonymous callers can make, counted in the database so that every instance sees them.</summary>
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

    /// <summary>Sign-ups (guests included) per client address within the window.</summary>
    public int SignUpPerClient { get; set; } = 30;

    /// <summary>Events without a valid token per client address within the window.</summary>
    public int AnonymousEventsPerClient { get; set; } = 300;

    /// <summary>Long audio files built (first requests of an assembled file) per client address within the window.</summary>
    public int AssemblyPerClient { get; set; } = 20;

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
