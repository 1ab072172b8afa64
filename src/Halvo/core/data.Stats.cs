using System.Globalization;
using Halvo.Engine;
using myclass;

namespace Halvo;

// Lookups and the statistics derived from the history. Nothing is cached: each statistic walks the history
// when asked. Sessions are looked up through an index built per call, which gives the same answers as a
// search of the session list (the first session with an id wins) at a fraction of the cost.
public static partial class data
{
    static readonly (int Below, int Level)[] LevelSteps =
        [(20, 1), (50, 2), (100, 3), (200, 4), (300, 5), (500, 6), (750, 7), (1000, 8), (2500, 9)];

    /// <summary>The session with that id (0 and -1 are the built-in ones), or null.</summary>
    public static SessionV2? SessionById(int id)
    {
        if (id == -1)
        {
            return SesRelaxingSound;
        }
        if (id == 0)
        {
            return SesFreeMeditation;
        }
        foreach (var s in session)
        {
            if (s.id == id)
            {
                return s;
            }
        }
        return null;
    }

    /// <summary>The program with that id (0 and -1 are the built-in ones), or null.</summary>
    public static ProgramV2? ProgramById(int id)
    {
        if (id == -1)
        {
            return ProgRelaxingSound;
        }
        if (id == 0)
        {
            return ProgFreeMeditation;
        }
        foreach (var p in program)
        {
            if (p.id == id)
            {
                return p;
            }
        }
        return null;
    }

    /// <summary>
    /// The special program of a kind: "FreeMeditation", "RelaxingSound", "Foundation", "SOS", "Affirmation";
    /// "Sleep" and any other text give the sleep program. Null when the catalog has none.
    /// </summary>
    public static ProgramV2? ProgramType(string str)
    {
        switch (str)
        {
            case "FreeMeditation":
                return ProgFreeMeditation;
            case "RelaxingSound":
                return ProgRelaxingSound;
        }
        return CatalogAssembly.OfKind(program, str);
    }

    /// <summary>A play counts for points, minutes and the finished count above 90 %.</summary>
    public static bool IsCompleted(Historique h) => h.@goto > 90;

    /// <summary>The user's points (lotus): the first finished play is worth 20, each later one its session's points.</summary>
    public static int Points
    {
        get
        {
            var index = SessionIndex();
            var result = 0;
            foreach (var h in historique)
            {
                if (!IsCompleted(h))
                {
                    continue;
                }
                if (result == 0)
                {
                    result = 20;
                }
                else if (Lookup(index, h.session) is { } s)
                {
                    result += s.point;
                }
            }
            return result;
        }
    }

    /// <summary>
    /// Minutes of the finished plays. A free meditation has no length of its own: its play carries the seconds
    /// actually sat (in <c>timeload</c>), counted to the nearest minute.
    /// </summary>
    public static int Minutes
    {
        get
        {
            var index = SessionIndex();
            var result = 0;
            foreach (var h in historique)
            {
                if (!IsCompleted(h))
                {
                    continue;
                }
                if (h.session == 0)
                {
                    result += (Math.Max(0, h.timeload) + 30) / 60;
                }
                else if (Lookup(index, h.session) is { } s)
                {
                    result += s.minutes;
                }
            }
            return result;
        }
    }

    /// <summary>Number of finished plays.</summary>
    public static int SessionOver
    {
        get
        {
            var result = 0;
            foreach (var h in historique)
            {
                if (IsCompleted(h))
                {
                    result++;
                }
            }
            return result;
        }
    }

    /// <summary>The level 1..10 reached with <see cref="Points"/>.</summary>
    public static int Level => LevelFor(Points);

    /// <summary>The level 1..10 of a number of points.</summary>
    public static int LevelFor(int points)
    {
        foreach (var (below, level) in LevelSteps)
        {
            if (points < below)
            {
                return level;
            }
        }
        return 10;
    }

    /// <summary>
    /// The longest run of consecutive practice days (from <see cref="HistoriesDate"/>) anywhere in the last two
    /// years, not only the run ending today.
    /// </summary>
    public static int GetDaysInARow()
    {
        if (historique.Count == 0)
        {
            return 0;
        }
        var practised = PractisedDays();
        var now = LocalNow();
        var day = now.AddYears(-2);
        int run = 0, best = 0;
        while (day <= now)
        {
            run = practised.Contains(DateOnly.FromDateTime(day)) ? run + 1 : 0;
            best = Math.Max(best, run);
            day = day.AddDays(1);
        }
        return best;
    }

    /// <summary>
    /// The run of consecutive practice days still going: the one ending today, or yesterday while today has no
    /// practice yet (the run is not broken before the day is over). 0 when neither day was practised.
    /// </summary>
    public static int CurrentDaysInARow()
    {
        var practised = PractisedDays();
        var day = DateOnly.FromDateTime(LocalNow());
        if (!practised.Contains(day))
        {
            day = day.AddDays(-1);
        }
        var run = 0;
        while (practised.Contains(day))
        {
            run++;
            day = day.AddDays(-1);
        }
        return run;
    }

    /// <summary>The number of plays finished (90 % or more) on the device's current day.</summary>
    public static int FinishedToday()
    {
        var today = LocalNow().Date;
        var count = 0;
        foreach (var h in historique)
        {
            if (h.@goto >= 90 && h.date.Date == today)
            {
                count++;
            }
        }
        return count;
    }

    static HashSet<DateOnly> PractisedDays()
    {
        var practised = new HashSet<DateOnly>();
        foreach (var text in HistoriesDate)
        {
            // Only an exact "yyyy-MM-dd" can ever equal a formatted day.
            if (DateOnly.TryParseExact(text, FormatDay, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d))
            {
                practised.Add(d);
            }
        }
        return practised;
    }

    /// <summary>Moves the server clock on by the engine time elapsed since it was last set.</summary>
    public static void RefreshServerClock()
    {
        var now = EngineTime();
        var elapsed = (double)now - fLastDateRefresh;
        var ticks = DateNowServer.Ticks + (long)(elapsed * TimeSpan.TicksPerSecond);
        DateNowServer = new DateTime(Math.Clamp(ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks), DateNowServer.Kind);
        fLastDateRefresh = now;
    }

    /// <summary>Sets the server clock from the back end's Unix time in seconds.</summary>
    public static void SetServerTime(long unixSeconds)
    {
        DateNowServer = DateTime.UnixEpoch.AddSeconds(unixSeconds);
        fLastDateRefresh = EngineTime();
    }

    /// <summary>
    /// Today's sleep story (tomorrow's with <paramref name="bTomorow"/>): the stories rotate by days since the
    /// account was created, changing at 15:00 of the server clock. Null when there is no sleep program or it has
    /// no sessions.
    /// </summary>
    public static SessionV2? StoryToday(bool bTomorow)
    {
        RefreshServerClock();
        var days = (DateNowServer - user.dateCreateAccount).Days;
        if (user.dateCreateAccount.Hour <= 14 && DateNowServer.Hour > 14)
        {
            days++;
            Log.Info("Same day ++");
        }
        var prog = ProgramType("Sleep");
        if (prog is null || prog.sessions.Count == 0)
        {
            return null;
        }
        var index = (days + (bTomorow ? 1 : 0)) % prog.sessions.Count;
        foreach (var s in prog.sessions)
        {
            if (s.ordre == index)
            {
                return s;
            }
        }
        return prog.sessions[0];
    }

    /// <summary>Time until the sleep story changes (the next 15:00 of the server clock).</summary>
    public static TimeSpan timeNextStory()
    {
        RefreshServerClock();
        var t = DateNowServer;
        if (t.Hour > 14)
        {
            t = t.AddDays(1);
        }
        var next = t.Date.AddHours(15);
        return next - DateNowServer;
    }

    static Dictionary<int, SessionV2> SessionIndex()
    {
        var index = new Dictionary<int, SessionV2>(session.Count);
        foreach (var s in session)
        {
            index.TryAdd(s.id, s);
        }
        return index;
    }

    static SessionV2? Lookup(Dictionary<int, SessionV2> index, int id)
        => id switch
        {
            -1 => SesRelaxingSound,
            0 => SesFreeMeditation,
            _ => index.GetValueOrDefault(id),
        };
}
