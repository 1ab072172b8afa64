/*
 * Covers writing the store's data to the Save folder and reading it back, including file modes,
 * damaged or missing files and a write that breaks off midway. Tests call FillStore, save, and
 * then read either the raw text or the records through the store's readers. Derived dates are not
 * part of what a read returns, so DeriveDates has to follow it. Several tests change state beyond
 * their own store, such as the umask, the fault hook or the culture, and restore it in a finally
 * block.
 */
using Halvo.Engine.Storage;
using myclass;

namespace Halvo.Tests.core;

public sealed class SaveFilesTest : StoreTestBase
{
    string SavePath(string name) => Dir.Path + "/Save/" + name;

    void FillStore()
    {
        data.user = new User { id = 12, name = "Zoë", email = "z@example.org", datecreate = "2026-01-02 16:30:00", goal = "0" };
        data.session = [new SessionV2 { id = 1, program = 4, url = "s1", minutes = 10 }];
        data.program = [new ProgramV2 { id = 4, name = "Foundation", sessions = [new SessionV2 { id = 1, program = 4 }] }];
        data.Categories = ["Stress", "Sommeil d'été"];
        data.historique = [new Historique { id = 3, session = 1, @goto = 100, datestart = "2026-01-03 03:10:00" }];
        data.Reminders = [new Reminder { hours = "07", mins = "30", bDays = [true, false, true, false, true, false, false], Sleep = true, idsNotif = [5, 6] }];
    }

    [Fact]
    public void The_six_saves_write_their_files_and_read_back()
    {
        FillStore();
        // The array is built first, so all six saves run even if one reports false.
        Assert.All(new[] { data.SaveUserData(), data.SaveSession(), data.SaveProgram(), data.SaveCategories(), data.SaveHistory(), data.SaveReminder() }, Assert.True);

        Assert.StartsWith("{\"id\":12,", File.ReadAllText(SavePath("UserData.json")), StringComparison.Ordinal);
        // Lists are wrapped in an object with an "array" member, and accents and apostrophes are
        // written unescaped.
        Assert.Equal("{\"array\":[\"Stress\",\"Sommeil d'été\"]}", File.ReadAllText(SavePath("CategoryList.json")));

        // Clears the memory copy, so the values asserted below can come only from the files. The
        // path must be set again before reading.
        data.Reset();
        data.persistentDataPath = Dir.Path;
        var user = data.ReadSaveRecord<User>(SaveFiles.UserData)!;
        Assert.Equal(("Zoë", default(DateTime)), (user.name, user.dateCreateAccount));
        Assert.Equal("s1", data.ReadSaveList<SessionV2>(SaveFiles.SessionsList)![0].url);
        Assert.Single(data.ReadSaveList<ProgramV2>(SaveFiles.ProgramList)![0].sessions);
        Assert.Equal(["Stress", "Sommeil d'été"], data.ReadSaveList<string>(SaveFiles.CategoryList));
        var histo = data.ReadSaveList<Historique>(SaveFiles.Historique)!;
        // The date is still unset straight after the read; DeriveDates fills it from the datestart
        // text. Only the day is compared.
        Assert.Equal(default, histo[0].date);
        data.DeriveDates(histo);
        Assert.Equal(new DateTime(2026, 1, 3), histo[0].date.Date);
        var reminder = data.ReadSaveList<Reminder>(SaveFiles.ReminderList)![0];
        Assert.Equal((true, true), (reminder.Sleep, reminder.bDays[2]));
        Assert.Equal([5, 6], reminder.idsNotif);
    }

    /// <summary>
    /// Sets the process-wide file creation mask and returns the previous one, which the test needs
    /// to put it back.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc")]
    static extern uint umask(uint mask);

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void Save_and_its_files_are_private_whatever_the_umask_and_older_modes()
    {
        // A folder and a file left readable by an older version (or a shared --data-dir), then the laxest umask.
        Directory.CreateDirectory(Dir.Path + "/Save");
        File.WriteAllText(SavePath(SaveFiles.UserData), "{\"id\":12,\"email\":\"z@example.org\"}");
        // In octal these modes are 755 for the folder and 644 for the file, so other users can
        // read both.
        File.SetUnixFileMode(Dir.Path + "/Save", (UnixFileMode)0b111_101_101);
        File.SetUnixFileMode(SavePath(SaveFiles.UserData), (UnixFileMode)0b110_100_100);
        var old = umask(0);
        try
        {
            // UserData.json is not among the three saves below, so tightening its old mode is left
            // to this call.
            content.EnsureSaveFolder();
            FillStore();
            Assert.All(new[] { data.SaveSession(), data.SaveHistory(), data.SaveReminder() }, Assert.True);
        }
        finally
        {
            _ = umask(old);
        }
        Assert.Equal(AtomicFile.PrivateFolder, File.GetUnixFileMode(Dir.Path + "/Save"));
        Assert.All(Directory.GetFiles(Dir.Path + "/Save"), f => Assert.Equal((AtomicFile.PrivateFile, f), (File.GetUnixFileMode(f), f)));
        // The old UserData.json plus the three saved files make four; a temporary file left behind
        // by a write would raise the count.
        Assert.Equal(4, Directory.GetFiles(Dir.Path + "/Save").Length);
    }

    /// <summary>
    /// The pairs cover text cut short, text that is no JSON, a wrong field type, an empty file, and
    /// JSON of the wrong shape, such as an object where the list belongs. All must read as null
    /// without throwing.
    /// </summary>
    [Theory]
    [InlineData("{\"array\":[{\"id\":1,", "{\"id\":1,")]
    [InlineData("not json at all", "not json at all")]
    [InlineData("{\"array\":[{\"id\":\"one\"}]}", "{\"id\":\"one\"}")]
    [InlineData("", "")]
    [InlineData("{\"array\":{\"id\":1}}", "[]")]
    public void A_damaged_save_file_counts_as_missing_with_a_debug_line(string sessions, string user)
    {
        Directory.CreateDirectory(Dir.Path + "/Save");
        File.WriteAllText(SavePath(SaveFiles.SessionsList), sessions);
        File.WriteAllText(SavePath(SaveFiles.UserData), user);

        Assert.Null(data.ReadSaveList<SessionV2>(SaveFiles.SessionsList));
        Assert.Null(data.ReadSaveRecord<User>(SaveFiles.UserData));
        Assert.False(data.LocalStartPossible());
        Assert.Contains(data.ListDebug, l => l.Contains("SessionsList.json", StringComparison.Ordinal) && l.Contains("missing", StringComparison.Ordinal));
        Assert.Contains(data.ListDebug, l => l.Contains("UserData.json", StringComparison.Ordinal));
    }

    [Fact]
    public void Missing_files_read_as_none_without_a_line_and_a_local_start_needs_the_session_list()
    {
        Assert.Null(data.ReadSaveList<Reminder>(SaveFiles.ReminderList));
        Assert.False(data.LocalStartPossible());
        // A missing file is a normal state and leaves no debug line, unlike a damaged one.
        Assert.Empty(data.ListDebug);
        // An empty session list is enough for a local start: the file has to exist and read, not
        // hold rows.
        data.session = [];
        data.SaveSession();
        Assert.True(data.LocalStartPossible());
    }

    [Fact]
    public void A_file_with_a_trailing_line_break_still_reads()
    {
        Directory.CreateDirectory(Dir.Path + "/Save");
        File.WriteAllText(SavePath(SaveFiles.PreviousOpensession), "{\"array\":[3,7]}\n");
        Assert.Equal([3, 7], data.ReadSaveList<int>(SaveFiles.PreviousOpensession));
    }

    [Fact]
    public void A_save_interrupted_mid_write_keeps_the_earlier_file()
    {
        FillStore();
        data.SaveHistory();
        var before = File.ReadAllText(SavePath(SaveFiles.Historique));
        data.historique.Add(new Historique { id = 4, session = 1, @goto = 50 });
        // The hook's path is compared with a full path, so the target is normalized the same way
        // to make the two match.
        var target = Path.GetFullPath(SavePath(SaveFiles.Historique));
        // Throws once the target is half written, which imitates a crash in the middle of a save.
        // Other paths and steps pass untouched.
        AtomicFile.FaultHook = (path, step) =>
        {
            if (path == target && step == AtomicWriteStep.HalfWritten)
            {
                throw new IOException("power lost");
            }
        };
        try
        {
            // The failure comes back as false rather than as an exception, and the file on disk
            // must still hold the earlier text.
            Assert.False(data.SaveHistory());
        }
        finally
        {
            // The hook is static and would break later saves too, including the retry below.
            AtomicFile.FaultHook = null;
        }
        Assert.Equal(before, File.ReadAllText(SavePath(SaveFiles.Historique)));
        Assert.Contains(data.ListDebug, l => l.Contains("power lost", StringComparison.Ordinal));
        Assert.True(data.SaveHistory());
        // The second record stayed in memory through the failed save, so the retry writes both.
        Assert.Equal(2, data.ReadSaveList<Historique>(SaveFiles.Historique)!.Count);
    }

    [Fact]
    public void Records_kept_in_preferences_read_back_and_a_damaged_one_counts_as_missing()
    {
        data.WritePrefRecord(PrefKeys.SessionForceQuit, new Historique { id = 999, @goto = 57 });
        Assert.Equal(57, data.ReadPrefRecord<Historique>(PrefKeys.SessionForceQuit)!.@goto);
        // A key that was never set and a value that is cut short both read as null, but the
        // damaged one must also leave a debug line naming its key.
        Assert.Null(data.ReadPrefRecord<Attrib>(PrefKeys.OpenAttribution));

        data.Prefs.SetString(PrefKeys.OpenAttribution, "{\"c\":");
        Assert.Null(data.ReadPrefRecord<Attrib>(PrefKeys.OpenAttribution));
        Assert.Contains(data.ListDebug, l => l.Contains(PrefKeys.OpenAttribution, StringComparison.Ordinal));
    }

    /// <summary>
    /// A stored last moment wins over the hour and minute fields. Without one, the date is today at
    /// hours:mins, so "07" and "05" give 07:05. The unreadable hour "xx" counts as 0 while its
    /// minutes are kept, giving 00:30.
    /// </summary>
    [Fact]
    public void Reminder_dates_come_from_the_last_moment_or_today_at_the_reminder_hour()
    {
        var list = new List<Reminder>
        {
            new() { hours = "07", mins = "05" },
            new() { hours = "21", mins = "00", strLastReminder = "2026-02-01 21:00:00" },
            new() { hours = "xx", mins = "30" },
        };
        Assert.Equal(1, data.DeriveDates(list));
        Assert.Equal(Now.Date.AddHours(7).AddMinutes(5), list[0].dateLastReminder);
        Assert.Equal(new DateTime(2026, 2, 1, 21, 0, 0), list[1].dateLastReminder);
        Assert.Equal(Now.Date.AddMinutes(30), list[2].dateLastReminder);
    }

    [Theory]
    [InlineData("2026-03-01 15:04:05", 2026, 3, 1, 15)]
    [InlineData("2026-03-01 03:04:05", 2026, 3, 1, 3)]
    [InlineData("2026-03-01", 2026, 3, 1, 0)]
    [InlineData(" 2026-12-31 23:59:59 ", 2026, 12, 31, 23)]
    public void Fixed_format_dates_read_in_any_culture(string text, int y, int m, int d, int h)
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        // The Thai culture uses the Buddhist calendar, where 2026 is 2569, so parsing or
        // formatting that follows the current culture would give a wrong year.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("th-TH");
        try
        {
            Assert.True(data.TryParseDate(text, out var value));
            // Minute and second are taken from the parsed value itself, so this line checks the
            // date and hour only.
            Assert.Equal(new DateTime(y, m, d, h, value.Minute, value.Second), value);
            special.SetHistoriqueIds();
            data.historique = [new Historique { @goto = 100, date = value }];
            special.SetHistoriqueIds();
            // The history day must be written with the Gregorian year, for example "2026-03-01",
            // although the Thai culture is still active.
            Assert.Equal($"{y:0000}-{m:00}-{d:00}", data.HistoriesDate[0]);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void The_temporary_session_audio_is_removed()
    {
        File.WriteAllText(Dir.Path + "/temporaire.mp3", "x");
        File.WriteAllText(Dir.Path + "/temporaire.wav", "x");
        File.WriteAllText(Dir.Path + "/audio_keep.mp3", "x");
        special.RemoveTemporaireFile();
        // The second call finds nothing to delete and must not throw. The audio_ file has to
        // survive both.
        special.RemoveTemporaireFile();
        Assert.Equal(["audio_keep.mp3"], Directory.GetFiles(Dir.Path).Select(Path.GetFileName));
    }
}
