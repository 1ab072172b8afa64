using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Halvo.TestSupport;
using Xunit.Abstractions;

namespace Halvo.EndToEnd;

/// <summary>
/// Reminders reaching a real notification server (dunst on a private session bus under Xvfb) after Halvo was
/// closed: the notifier it left behind shows the one still kept and nothing for the one deleted.
/// </summary>
public sealed class NotificationWindowTest : IClassFixture<Xvfb>, IDisposable
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    readonly Xvfb _x;
    readonly ITestOutputHelper _out;
    readonly string _dir = Directory.CreateTempSubdirectory("halvo-notify-e2e-").FullName;

    public NotificationWindowTest(Xvfb x, ITestOutputHelper output) { _x = x; _out = output; }

    string DataDir => Path.Combine(_dir, "data");

    public void Dispose()
    {
        AppProcess.StopNotifiers(_dir);
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    static async Task<string> Run(string program, IReadOnlyDictionary<string, string> env, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var output = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        return p.ExitCode == 0 ? output : throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed: {await p.StandardError.ReadToEndAsync()}");
    }

    static async Task Until(Func<Task<bool>> condition, TimeSpan patience, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!await condition())
        {
            if (watch.Elapsed > patience) throw new TimeoutException("never happened: " + what);
            await Task.Delay(250);
        }
    }

    /// <summary>What dunst has shown so far, as (app name, summary, body).</summary>
    static async Task<List<(string App, string Summary, string Body)>> Shown(IReadOnlyDictionary<string, string> env)
    {
        await Run("dunstctl", env, "close-all");
        var history = JsonNode.Parse(await Run("dunstctl", env, "history"))!["data"]![0]!.AsArray();
        return history.Select(n => ((string)n!["appname"]!["data"]!, (string)n["summary"]!["data"]!, (string)n["body"]!["data"]!)).ToList();
    }

    static string Text(StringBuilder sb) { lock (sb) return sb.ToString(); }

    List<JsonNode> Schedule()
    {
        try
        {
            return JsonNode.Parse(File.ReadAllText(Path.Combine(DataDir, "notifications.json")))!["notifications"]!.AsArray().Select(n => n!).ToList();
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return [];
        }
    }

    [NeedsFact(Needs.Window, Needs.Bus, Needs.Notifications)]
    public async Task A_reminder_kept_reaches_the_desktop_after_Halvo_quit_and_a_deleted_one_does_not()
    {
        var display = _x.Require();
        using var bus = await SessionBus.StartAsync();
        var env = new Dictionary<string, string> { ["DISPLAY"] = display, ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address };
        var dunstInfo = new ProcessStartInfo("dunst") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var (k, v) in env) dunstInfo.Environment[k] = v;
        using var dunst = Process.Start(dunstInfo) ?? throw new InvalidOperationException("dunst did not start: install the Debian packages dunst and libnotify-bin");
        dunst.OutputDataReceived += (_, _) => { };
        dunst.ErrorDataReceived += (_, _) => { };
        dunst.BeginOutputReadLine();
        dunst.BeginErrorReadLine();
        try
        {
            await Until(async () => { try { await Run("dunstctl", env, "is-paused"); return true; } catch (InvalidOperationException) { return false; } },
                Patience, "dunst on the bus");

            // Both reminders for the next whole minute at least 25 seconds away: today's notification is still due.
            var now = DateTime.Now;
            var due = new DateTime(now.Year, now.Month, now.Day, now.Hour, now.Minute, 0, DateTimeKind.Local).AddMinutes(1);
            if (due - now < TimeSpan.FromSeconds(25)) due = due.AddMinutes(1);
            if (due.Date != now.Date)
            {
                // A reminder armed now at a time past midnight means tomorrow night: start after midnight instead.
                await Task.Delay(now.Date.AddDays(1) - now + TimeSpan.FromSeconds(1));
                now = DateTime.Now;
                due = now.Date.AddMinutes(1);
            }
            string hh = due.ToString("HH", CultureInfo.InvariantCulture), mm = due.ToString("mm", CultureInfo.InvariantCulture);
            string Reminder(bool sleep) => $$"""{"hours":"{{hh}}","mins":"{{mm}}","bDays":[true,true,true,true,true,true,true],"Sleep":{{(sleep ? "true" : "false")}},"on":true,"strLastReminder":"","idsNotif":[]}""";
            Directory.CreateDirectory(Path.Combine(DataDir, "Save"));
            File.WriteAllText(Path.Combine(DataDir, "Save", "ReminderList.json"), "{\"array\":[" + Reminder(false) + "," + Reminder(true) + "]}");
            File.WriteAllText(Path.Combine(DataDir, "preferences.json"), "{\"Halvo_Onboarding\": 1}");
            var script = Path.Combine(_dir, "reminders.txt");
            File.WriteAllLines(script,
            [
                "expect-scene opening",
                "click First/GuestButton",
                "expect-scene main",
                "wait 1",
                "call menumanager.clickMenu",
                "expect-visible ReminderDay/Contour/DeleteButton",
                // The meditation reminder goes, from its card on the profile.
                "call ReminderCard.Delete",
                "wait 300",
            ]);
            const string sleepBody = "Time to wind down. Your sleep story is ready for tonight.";
            const string meditateBody = "It’s time for your meditation. A few quiet minutes are waiting for you.";
            var dueUtc = new DateTimeOffset(due).UtcDateTime;
            bool DueNow(JsonNode e) => DateTimeOffset.Parse((string)e["due"]!, CultureInfo.InvariantCulture).UtcDateTime == dueUtc;

            var stdout = new StringBuilder();
            var stderr = new StringBuilder();
            using (var app = AppProcess.Start(["--data-dir", DataDir, "--script", script], _dir, display, stdout, stderr,
                new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address, ["LANG"] = "en_US.UTF-8" }, keepNotifier: true))
            {
                // The sleep reminder's three weeks in the schedule, the deleted one's gone: each request before the last
                // one handed the kept notifications to a notifier, which has them now.
                await Until(() => Task.FromResult(app.HasExited || (Schedule().Count(e => (string)e["body"]! == sleepBody) == 21
                    && Schedule().Any(e => (string)e["body"]! == sleepBody && DueNow(e))
                    && !Schedule().Any(e => (string)e["body"]! == meditateBody))), Patience, "the sleep reminder kept and the deleted one gone");
                Assert.False(app.HasExited, $"Halvo ended early\n{stderr}");
                // Ended before the reminders are due. A scripted run holds a first quit signal until its script ends;
                // the second one ends it at once, as a hard stop would. It is sent once the first was taken: two sent
                // together can reach the process as one (a signal already pending is not counted again).
                await Run("kill", env, "-TERM", app.Id.ToString(CultureInfo.InvariantCulture));
                await Until(() => Task.FromResult(app.HasExited || Text(stderr).Contains("SIGTERM received", StringComparison.Ordinal)), Patience, "the first quit signal taken");
                await Run("kill", env, "-TERM", app.Id.ToString(CultureInfo.InvariantCulture));
                await AppProcess.WaitAsync(app, stdout, stderr, Patience);
            }
            Assert.True(DateTime.Now < due, "the test machine was too slow: Halvo closed after the reminders were due");
            var pid = int.Parse(File.ReadAllText(Path.Combine(DataDir, "notifier.pid")).Trim(), CultureInfo.InvariantCulture);
            _out.WriteLine($"notifier {pid} keeps the reminders due {due:HH:mm:ss}");
            var autostart = Assert.Single(Directory.GetFiles(Path.Combine(_dir, "config", "autostart"), "halvo-notifier-*.desktop"));
            Assert.Contains("\"--notifier\" \"--data-dir\" \"" + DataDir + "\"", File.ReadAllText(autostart), StringComparison.Ordinal);

            await Until(async () => (await Shown(env)).Any(n => n.Body == sleepBody), due - DateTime.Now + Patience, "the sleep reminder on the desktop");
            // Every notification due at that minute has been shown (or was never there): the pass is over.
            await Until(() => Task.FromResult(Schedule().Where(DueNow).All(e => (bool)e["delivered"]! && e["desktopId"] is not null)),
                Patience, "the notifier's pass over");

            var shown = await Shown(env);
            Assert.Equal([("Halvo", "Halvo", sleepBody)], shown);
            Assert.DoesNotContain(shown, n => n.Body == meditateBody);
        }
        finally
        {
            AppProcess.StopNotifiers(_dir);
            if (!dunst.HasExited)
            {
                dunst.Kill();
                await dunst.WaitForExitAsync();
            }
        }
    }
}
