/*
 * Fills the static data store through StatsBench.Fill, then builds screens on one headless stage
 * and prints median times. Open puts a screen under a fresh root, times the build plus one frame
 * and tears it down; Settings and ProgramScreen are the two builds handed to it. The calendar
 * measure instead keeps one overlay up and times repeated calls on it. Store, terms and stage are
 * set up before the first build.
 */
using System.Diagnostics;
using System.Globalization;
using Halvo.Engine;
using Halvo.profile;
using Halvo.sessions;
using Halvo.settings;
using myclass;

namespace Halvo.Bench.Profile;

/// <summary>
/// Opening the settings overlay (the profile with its figures and month calendar) over 10,000 plays, built and laid
/// out headless, against opening a program screen of ten sessions in the same run; and one month turned in the
/// calendar. Arguments: [iterations] (default 200).
/// </summary>
public static class ProfileBench
{
    public static int Run(string[] args)
    {
        // A count that is missing, unreadable, zero or negative becomes 200, so the sample arrays
        // hold at least one element and Median can index them.
        var iterations = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 200;
        var now = new DateTime(2026, 3, 10, 18, 0, 0);
        Stats.StatsBench.Fill(1, now, plays: 10_000, sessions: 2_000);
        AppStart.LoadTerms("en");
        var host = new HeadlessHost();
        TesselManager.Configure(host.Stage);
        // Ids run from 42,001 to 42,010, clear of the ids Fill makes, which are multiples of 3 up
        // to 6,000.
        var program = new ProgramV2 { id = 42, name = "Bench", sessions = [.. Enumerable.Range(1, 10).Select(i => new SessionV2 { id = 42_000 + i, program = 42, ordre = i, name = "Session " + i })] };
        data.program = [program];

        double Open(Action<Node> build)
        {
            var root = host.Stage.AddRoot(new Node("Bench"));
            root.Stretch();
            var t = Stopwatch.GetTimestamp();
            build(root);
            host.Frame();
            // Read before the teardown, so destroying the root and the frame after it stay out of
            // the figure.
            var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            root.Destroy();
            host.Frame();
            return ms;
        }

        void Settings(Node root) => settings_manager.Build(root);
        void ProgramScreen(Node root) => presessionmanager.Build(root).Require<presessionmanager>().show(program, null, false, false);

        for (var i = 0; i < 20; i++)
        {
            Open(Settings);
            Open(ProgramScreen);
        }
        var settings = new double[iterations];
        var baseline = new double[iterations];
        // The two screens alternate, so a slow spell of the machine falls on both and the ratio
        // stays meaningful.
        for (var i = 0; i < iterations; i++)
        {
            settings[i] = Open(Settings);
            baseline[i] = Open(ProgramScreen);
        }

        var keep = host.Stage.AddRoot(new Node("Kept"));
        keep.Stretch();
        settings_manager.Build(keep);
        host.Frame();
        var profile = host.Stage.FindComponent<profil_manager>()!;
        var months = new double[iterations];
        for (var i = 0; i < iterations; i++)
        {
            var t = Stopwatch.GetTimestamp();
            // Nothing turns the calendar back between samples, so this call starts from where the
            // last one left it.
            profile.previousmonth();
            host.Frame();
            months[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }

        // Sorts the array in place, losing run order; with 200 samples it takes index 100, the
        // upper of the two middle values.
        double Median(double[] s) { Array.Sort(s); return s[s.Length / 2]; }
        double ms = Median(settings), basis = Median(baseline), month = Median(months);
        Console.WriteLine($"profile: 10,000 plays, {iterations} runs after warm-up");
        Console.WriteLine($"profile: settings overlay open, first frame laid out: median {ms:0.00} ms");
        Console.WriteLine($"profile: program screen of ten sessions, same run: median {basis:0.00} ms (overlay / program screen = {ms / basis:0.00})");
        Console.WriteLine($"profile: one month turned in the calendar: median {month:0.00} ms");
        return 0;
    }
}
