using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Halvo.TestSupport;
using Xunit.Abstractions;

namespace Halvo.EndToEnd;

/// <summary>
/// What a person does with a fresh clone: <c>bash tools/install.sh</c> into their home (a temporary one here), then
/// <c>halvo</c> from another folder under Xvfb — it reaches main on its embedded back end and plays a session, heard
/// on a private PulseAudio sink — then a halvo:// link through xdg-open starts it on the session; a damaged install
/// names the missing file; a second install replaces the first; the uninstall leaves the home as it was, but for
/// the user's own data.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class InstallWalkTest : IClassFixture<Xvfb>, IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(300);
    const string Link = "halvo://open?c=StartSession&af_sub1=Foundation&af_sub2=1";

    readonly Xvfb _x;
    readonly ITestOutputHelper _out;
    readonly string _root = Directory.CreateTempSubdirectory("halvo-install-").FullName;

    public InstallWalkTest(Xvfb x, ITestOutputHelper output) { _x = x; _out = output; }

    string Home => Path.Combine(_root, "home");
    string Elsewhere => Path.Combine(_root, "elsewhere");
    string Runtime => Path.Combine(_root, "run");
    string Lib => Path.Combine(Home, ".local", "lib", "halvo");
    string Launcher => Path.Combine(Home, ".local", "bin", "halvo");

    /// <summary>What the user's own runs leave (their data and preferences): kept by the uninstall on purpose.</summary>
    static readonly string[] UserData = [".local/share/halvo", ".config/halvo"];

    /// <summary>The SDK's own caches that publishing makes in a home; they are the build tool's, not the install's.</summary>
    static readonly string[] BuildToolCaches = [".local/share/NuGet", ".dotnet", ".nuget"];

    Dictionary<string, string?> Environment(PulseSink? sink = null)
    {
        var realHome = System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile);
        var env = new Dictionary<string, string?>
        {
            ["HOME"] = Home,
            ["XDG_DATA_HOME"] = null,
            ["XDG_CONFIG_HOME"] = null,
            ["XDG_CURRENT_DESKTOP"] = null,
            ["DESKTOP_SESSION"] = null,
            ["XDG_RUNTIME_DIR"] = Runtime,
            ["DISPLAY"] = _x.Require(),
            ["WAYLAND_DISPLAY"] = null,
            ["DBUS_SESSION_BUS_ADDRESS"] = null,
            ["PATH"] = Path.Combine(Home, ".local", "bin") + ":" + System.Environment.GetEnvironmentVariable("PATH"),
            // Publishing reuses the machine's package cache instead of filling the temporary home with one.
            ["NUGET_PACKAGES"] = System.Environment.GetEnvironmentVariable("NUGET_PACKAGES") is { Length: > 0 } p ? p : Path.Combine(realHome, ".nuget", "packages"),
            ["DOTNET_CLI_HOME"] = realHome,
            ["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1",
            ["DOTNET_NOLOGO"] = "1",
        };
        foreach (var (k, v) in sink?.Environment ?? new Dictionary<string, string>()) env[k] = v;
        return env;
    }

    static async Task<AppProcess.Result> RunAsync(string file, IEnumerable<string> args, string cwd, IReadOnlyDictionary<string, string?> env, TimeSpan timeout)
    {
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        using var p = AppProcess.StartProgram(file, args, cwd, env, stdout, stderr);
        return await AppProcess.WaitAsync(p, stdout, stderr, timeout);
    }

    Task<AppProcess.Result> Install(params string[] args) =>
        RunAsync("bash", [Path.Combine(Repository.Root, "tools", "install.sh"), .. args], Elsewhere, Environment(), TimeSpan.FromMinutes(10));

    /// <summary>Every file and folder under the home, relative, leaving out the given subtrees and the folders holding them.</summary>
    List<string> Snapshot(params string[] without) =>
        Directory.EnumerateFileSystemEntries(Home, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(Home, p))
            .Where(r => !without.Any(w => r == w || r.StartsWith(w + "/", StringComparison.Ordinal) || w.StartsWith(r + "/", StringComparison.Ordinal)))
            .Order(StringComparer.Ordinal).ToList();

    [NeedsFact(Needs.Window, Needs.Sound)]
    public async Task Installed_Halvo_starts_from_another_folder_plays_a_session_opens_a_link_and_uninstalls_cleanly()
    {
        foreach (var d in new[] { Home, Elsewhere, Runtime }) Directory.CreateDirectory(d);
        File.SetUnixFileMode(Runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var before = Snapshot();

        var install = await Install();
        Assert.True(install.ExitCode == 0, install.ToString());
        Assert.True(File.Exists(Launcher));
        foreach (var f in new[] { ".local/share/applications/halvo.desktop", ".local/share/icons/hicolor/48x48/apps/halvo.png",
                     ".local/share/icons/hicolor/scalable/apps/halvo.svg", ".local/share/metainfo/halvo.metainfo.xml", ".local/lib/halvo/content/catalog/catalog.json" })
        {
            Assert.True(File.Exists(Path.Combine(Home, f)), f + " was not installed");
        }

        var handler = await RunAsync("xdg-mime", ["query", "default", "x-scheme-handler/halvo"], Elsewhere, Environment(), Timeout);
        Assert.Equal("halvo.desktop", handler.Stdout.Trim());

        using var sink = PulseSink.Start();
        await PlaysASessionFromAnotherFolder(sink);
        await OpensTheLinkThroughXdgOpen(sink);
        await NamesAMissingFile();

        // A second install over the first replaces it whole: a file the first had and the second lacks is gone.
        var stray = Path.Combine(Lib, "left-over.dll");
        File.WriteAllText(stray, "from an older version");
        var listed = File.ReadAllText(Path.Combine(Lib, "installed-files"));
        var again = await Install();
        Assert.True(again.ExitCode == 0, again.ToString());
        Assert.False(File.Exists(stray));
        Assert.Equal(listed, File.ReadAllText(Path.Combine(Lib, "installed-files")));

        var uninstall = await Install("--uninstall");
        Assert.True(uninstall.ExitCode == 0, uninstall.ToString());
        Assert.Equal(before, Snapshot([.. UserData, .. BuildToolCaches]));
        Assert.True(Directory.Exists(Path.Combine(Home, ".local", "share", "halvo")), "the user's data went with the program");
    }

    async Task PlaysASessionFromAnotherFolder(PulseSink sink)
    {
        var first = FirstSession.Of(Halvo.Contract.ContentFolder.Catalog(Path.Combine(Lib, "content")));
        var shot = Path.Combine(_root, "installed-playing.png");
        var script = Path.Combine(_root, "walk.txt");
        File.WriteAllLines(script,
        [
            .. FirstSession.GuestStartsPlaying(first.Id),
            "wait 5",
            $"shot {shot}",
            "quit",
        ]);
        var wav = Path.Combine(_root, "installed.wav");
        sink.StartRecording(wav);
        var run = await RunAsync("env", ["halvo", "--script", script], Elsewhere, Environment(sink), Timeout);
        sink.StopRecording();
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("no content folder", run.Stderr);
        Keep(shot);
        var rms = PulseSink.Rms(wav);
        _out.WriteLine($"installed run: captured RMS {rms:F4}");
        Assert.True(rms > 0.005, $"the installed application played silence (RMS {rms})\n{run}");
    }

    async Task OpensTheLinkThroughXdgOpen(PulseSink sink)
    {
        // xdg-open (no desktop here: its generic path) reads the default handler and runs the menu entry's Exec line.
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        using var open = AppProcess.StartProgram("xdg-open", [Link], Elsewhere, Environment(sink), stdout, stderr);
        var deadline = DateTime.UtcNow + Timeout;
        // The player opening fetches the session's audio into the temporary file, and says so in the log.
        while (!Contains(stderr, "temporaire.mp3") && !open.HasExited && DateTime.UtcNow < deadline)
            await Task.Delay(100);
        Assert.True(Contains(stderr, "temporaire.mp3"), $"the link did not open the session\n{stdout}\n{stderr}");
        var app = TheInstalledApplication();
        Assert.Equal(0, kill(app, 15)); // quitting as the desktop does at log-out
        using var cts = new CancellationTokenSource(Timeout);
        await open.WaitForExitAsync(cts.Token);
        Assert.Empty(InstalledProcesses());
    }

    async Task NamesAMissingFile()
    {
        var dll = Path.Combine(Lib, "Halvo.Engine.dll");
        var aside = dll + ".aside";
        File.Move(dll, aside);
        var run = await RunAsync("env", ["halvo"], Elsewhere, Environment(), Timeout);
        File.Move(aside, dll);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("Halvo.Engine.dll is missing", run.Stderr);
    }

    /// <summary>
    /// The one running application. A program it starts (the reminder notifier's shell, a desktop helper) is, from
    /// its fork until it runs its own binary, a copy of the application: its child, which is not counted.
    /// </summary>
    int TheInstalledApplication()
    {
        var found = InstalledProcesses();
        var applications = found.Where(p => !found.Any(q => q.Pid == p.Parent)).ToList();
        Assert.True(applications.Count == 1, "installed applications running: " + string.Join("; ", found.Select(p => $"{p.Pid} (parent {p.Parent}) {p.CommandLine}")));
        return applications[0].Pid;
    }

    /// <summary>
    /// The running processes of this installation's binary (it lives in this test's own home), but for the reminder
    /// notifier, a mode of the same binary that outlives the window.
    /// </summary>
    List<(int Pid, int Parent, string CommandLine)> InstalledProcesses()
    {
        var exe = Path.Combine(Lib, "Halvo");
        var found = new List<(int, int, string)>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                if (new FileInfo(Path.Combine(dir, "exe")).LinkTarget != exe) continue;
                var cmdline = File.ReadAllText(Path.Combine(dir, "cmdline")).Replace('\0', ' ').Trim();
                if (cmdline.Contains("--notifier", StringComparison.Ordinal)) continue;
                // "pid (name) state ppid ...": the name may hold spaces, the last ')' ends it.
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var parent = int.Parse(stat[(stat.LastIndexOf(')') + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
                found.Add((pid, parent, cmdline));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return found;
    }

    static bool Contains(StringBuilder sb, string text) { lock (sb) return sb.ToString().Contains(text, StringComparison.Ordinal); }

    void Keep(string shot)
    {
        var dir = System.Environment.GetEnvironmentVariable("HALVO_ARTIFACTS") is { Length: > 0 } d ? d : Path.Combine(AppContext.BaseDirectory, "artifacts");
        Directory.CreateDirectory(dir);
        var kept = Path.Combine(dir, Path.GetFileName(shot));
        File.Copy(shot, kept, overwrite: true);
        _out.WriteLine("screenshot: " + kept);
    }

    [DllImport("libc")]
    static extern int kill(int pid, int signal);

    public void Dispose()
    {
        foreach (var (pid, _, _) in InstalledProcesses()) _ = kill(pid, 9);
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }
}
