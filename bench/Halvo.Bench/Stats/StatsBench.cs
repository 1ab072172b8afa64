/*
 * Checks the store's four statistics for correctness, then times them. Run fills the static data
 * store with Fill, compares its answers with Reference for five seeds, refills it at full size,
 * and takes samples through Once and Split. Fill replaces the store's contents, so it has to come
 * before any reading, and its seed makes the data repeatable; ProfileBench uses it too. The exit
 * status is 0 when the median is under 2 ms, 1 on a mismatch and 2 when the median is too slow.
 */
using System.Diagnostics;
using System.Globalization;
using Halvo;
using myclass;

namespace Halvo.Bench.Stats;

/// <summary>
/// Points, Minutes, SessionOver and GetDaysInARow over 10,000 plays and 2,000 sessions (goal: under 2 ms for
/// the four together). The store's answers are first checked against a plain linear-search reading of the
/// definitions on the same data; a mismatch ends the run with status 1.
/// Arguments: [iterations] (default 2000).
/// </summary>
public static class StatsBench
{
    public static int Run(string[] args)
    {
        var iterations = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 2000;
        var now = new DateTime(2026, 3, 10, 18, 0, 0);

        // Seed 1 checks the full size; the others are smaller, for example seed 3 with 1,500 plays
        // and 300 sessions.
        foreach (var seed in new[] { 1, 2, 3, 4, 5 })
        {
            Fill(seed, now, plays: seed == 1 ? 10_000 : 500 * seed, sessions: seed == 1 ? 2_000 : 100 * seed);
            var expected = Reference.All(now);
            var actual = (data.Points, data.Minutes, data.SessionOver, data.GetDaysInARow());
            // Tuples compare element by element, so both sides must keep the order points,
            // minutes, finished, streak.
            if (expected != actual)
            {
                Console.Error.WriteLine($"stats: MISMATCH (seed {seed}): store {actual} vs reference {expected}");
                return 1;
            }
            Console.WriteLine($"stats: seed {seed}: points, minutes, finished, streak = {actual} (same as the reference)");
        }

        // The checks leave the store holding seed 5's 2,500 plays, so the full-size data is made
        // again before timing.
        Fill(1, now, plays: 10_000, sessions: 2_000);
        // Collects the results and is printed at the end, so the timed calls cannot be dropped as
        // unused.
        var sink = 0L;
        for (var i = 0; i < Math.Min(iterations, 200); i++)
        {
            sink += Once();
        }
        var samples = new double[iterations];
        for (var i = 0; i < iterations; i++)
        {
            var t = Stopwatch.GetTimestamp();
            sink += Once();
            samples[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        // Sorted so that positions serve as percentiles: with 2,000 samples, index 0 is the
        // minimum, 1,000 the median and 1,900 the p95.
        Array.Sort(samples);

        // The linear searches are far more work, so they run less often: 10 times for 2,000
        // iterations, and at least 3.
        var refRuns = Math.Max(3, iterations / 200);
        var refTime = Stopwatch.StartNew();
        for (var i = 0; i < refRuns; i++)
        {
            // Tuple hash codes are seeded per process, so the printed checksum differs between
            // runs on equal data.
            sink += Reference.All(now).GetHashCode();
        }
        var refMs = refTime.Elapsed.TotalMilliseconds / refRuns;

        var each = Split();
        Console.WriteLine($"stats: 10,000 plays, 2,000 sessions, {iterations} runs after warm-up");
        Console.WriteLine($"stats: four statistics together: median {samples[iterations / 2]:0.000} ms, p95 {samples[(int)(iterations * 0.95)]:0.000} ms, min {samples[0]:0.000} ms (goal < 2 ms)");
        Console.WriteLine($"stats: each (median): Points {each.Points:0.000} ms, Minutes {each.Minutes:0.000} ms, SessionOver {each.Over:0.000} ms, GetDaysInARow {each.Days:0.000} ms");
        Console.WriteLine($"stats: the current run (median): CurrentDaysInARow {each.Current:0.000} ms, FinishedToday {each.Today:0.000} ms");
        Console.WriteLine($"stats: linear-search reference: {refMs:0.000} ms per run of the four");
        Console.WriteLine($"stats: (checksum {sink & 0xFFFF})");
        return samples[iterations / 2] < 2.0 ? 0 : 2;
    }

    /// <summary>
    /// The sum means nothing in itself; it makes one call evaluate all four statistics.
    /// </summary>
    static long Once() => data.Points + data.Minutes + data.SessionOver + data.GetDaysInARow();

    static (double Points, double Minutes, double Over, double Days, double Current, double Today) Split()
    {
        // 301 samples is an odd count, so index 150 is the exact middle; the median also absorbs
        // slow first calls.
        static double Median(Func<int> f)
        {
            var s = new double[301];
            for (var i = 0; i < s.Length; i++)
            {
                var t = Stopwatch.GetTimestamp();
                _ = f();
                s[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }
            Array.Sort(s);
            return s[s.Length / 2];
        }
        return (Median(() => data.Points), Median(() => data.Minutes), Median(() => data.SessionOver), Median(data.GetDaysInARow),
            Median(data.CurrentDaysInARow), Median(data.FinishedToday));
    }

    /// <summary>A history over about three years with runs and gaps, progress spread around the 90 % thresholds.</summary>
    internal static void Fill(int seed, DateTime now, int plays, int sessions)
    {
        // One generator feeds all the draws, so adding or moving a draw changes the data that
        // follows it for the same seed.
        var rng = new Random(seed);
        data.Reset();
        // A fixed clock, the same moment the callers pass to Reference, keeps results independent
        // of the real date.
        data.LocalNow = () => now;
        // Ids are 3, 6, 9 and so on, shuffled so that list order says nothing about id. ToList
        // fixes the shuffle, which would otherwise be drawn anew at each enumeration.
        var ids = Enumerable.Range(1, sessions).Select(i => i * 3).OrderBy(_ => rng.Next()).ToList();
        data.session = [.. ids.Select(id => new SessionV2 { id = id, point = rng.Next(0, 30), minutes = rng.Next(0, 25) })];
        // A duplicate id: the first in list order must win.
        data.session.Add(new SessionV2 { id = ids[0], point = 1000, minutes = 1000 });
        data.SesFreeMeditation = new SessionV2 { id = 0, point = 5, minutes = 10 };
        // About 1,250 days of practice ending today: several plays a day, with gaps of a day or more.
        var day = now.AddDays(-plays / 8);
        var history = new List<Historique>(plays);
        for (var i = 0; i < plays; i++)
        {
            // The day moves on once in about 12 plays; one move in 40 skips a day, which breaks a
            // streak.
            if (rng.Next(12) == 0)
            {
                day = day.AddDays(rng.Next(40) == 0 ? 2 : 1);
            }
            // Three cases in 20 are special: 0 is the free meditation, -1 the relaxing sound, and
            // 99,999 matches no session, as real ids end at three times the session count.
            var session = rng.Next(20) switch
            {
                0 => 0,
                1 => -1,
                2 => 99_999,
                _ => ids[rng.Next(ids.Count)],
            };
            // The test for finished is strictly above 90, so 90 does not count and 91 does.
            int[] around = [0, 50, 89, 90, 91, 100];
            history.Add(new Historique
            {
                id = i,
                session = session,
                @goto = around[rng.Next(around.Length)],
                datestart = day.ToString("yyyy-MM-dd hh:mm:ss", CultureInfo.InvariantCulture),
            });
        }
        data.historique = history;
        data.DeriveDates(history);
        special.SetHistoriqueIds();
    }

    /// <summary>The definitions read literally: linear searches, formatted day texts.</summary>
    static class Reference
    {
        public static (int, int, int, int) All(DateTime now) => (Points(), Minutes(), Over(), Days(now));

        /// <summary>
        /// Takes the first match in list order, which settles the duplicate id, and gives null for
        /// an unknown one.
        /// </summary>
        static SessionV2? ById(int id)
        {
            if (id == -1)
            {
                return data.SesRelaxingSound;
            }
            if (id == 0)
            {
                return data.SesFreeMeditation;
            }
            return data.session.FirstOrDefault(s => s.id == id);
        }

        static int Points()
        {
            var result = 0;
            foreach (var h in data.historique)
            {
                if (h.@goto > 90)
                {
                    // A finished play met while the total is 0 gives a flat 20 instead of its
                    // session's points, even if its session is unknown. Finished plays worth 5, 7
                    // and 10 make 20 + 7 + 10 = 37.
                    if (result == 0)
                    {
                        result = 20;
                    }
                    else if (ById(h.session) is { } s)
                    {
                        result += s.point;
                    }
                }
            }
            return result;
        }

        /// <summary>
        /// A finished play of an unknown session adds 0 minutes here, yet Over still counts it.
        /// </summary>
        static int Minutes() => data.historique.Where(h => h.@goto > 90).Select(h => ById(h.session)).Sum(s => s?.minutes ?? 0);

        static int Over() => data.historique.Count(h => h.@goto > 90);

        static int Days(DateTime now)
        {
            if (data.historique.Count == 0)
            {
                return 0;
            }
            // Walks day by day from two years back up to now, both ends included, so a streak is
            // counted only within that window.
            var day = now.AddYears(-2);
            int run = 0, best = 0;
            while (day <= now)
            {
                // A missing day sets the run to 0: present, present, missing, present gives 1, 2,
                // 0, 1 and a best of 2. The set of days comes from the store itself, so this
                // checks the counting and not how the days were derived.
                run = data.HistoriesDate.Contains(day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)) ? run + 1 : 0;
                best = Math.Max(best, run);
                day = day.AddDays(1);
            }
            return best;
        }
    }
}
