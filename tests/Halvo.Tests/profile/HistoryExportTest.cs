/*
 * Exports a small fixed history to a spreadsheet and a calendar, then reads both back with CSV and
 * iCalendar libraries instead of comparing raw text. The constructor fills the shared data and
 * installs a fresh localizer, and Dispose puts the earlier one back. The same export is driven
 * through HistoryExport.Write, the command line and the panel. The failure tests check that a
 * refused export gives a message and leaves no spreadsheet behind.
 */
using System.Globalization;
using System.Text;
using CsvHelper;
using CsvHelper.Configuration;
using Halvo.Engine.Localization;
using Halvo.profile;
using Halvo.Tests.core;
using Ical.Net;
using myclass;

namespace Halvo.Tests.profile;

public sealed class HistoryExportTest : StoreTestBase
{
    /// <summary>
    /// 83 characters but 93 octets in UTF-8, so it cannot fit on one calendar line of 75 octets and
    /// has to be folded, with accents and a comma on the way.
    /// </summary>
    const string LongName = "Une très longue séance d’été, pour écouter le silence qui s’installe après la pluie";

    /// <summary>
    /// Field initializers run before the constructor body, so this holds the localizer that was in
    /// place before the test replaced it.
    /// </summary>
    readonly Localizer _terms = Localizer.Instance;

    public HistoryExportTest()
    {
        var terms = new Localizer(_ => { });
        terms.LoadFolder(Path.Combine(AppContext.BaseDirectory, "Assets", "terms"));
        Localizer.Instance = terms;
        data.user = new User { id = 42 };
        data.program =
        [
            new ProgramV2 { id = 1, name = "Foundation" },
            new ProgramV2 { id = 2, name = "Sleep, \"deep\"" },
        ];
        data.session =
        [
            new SessionV2 { id = 101, program = 1, minutes = 10, name = "Breathe, slowly" },
            new SessionV2 { id = 102, program = 1, minutes = 0, name = "Body \"scan\"" },
            new SessionV2 { id = 201, program = 2, minutes = 40, name = LongName },
        ];
        // The plays cover the edges: two on one day, 89 and 90 percent on either side of the
        // practice-day limit, a session missing from the list (999) and a start that is no date.
        data.historique =
        [
            Play(101, "2026-03-01 09:15:00", 100, 5),
            Play(101, "2026-03-01 11:40:00", 95, 0),
            Play(102, "2026-03-02 08:00:00", 89, 3),
            Play(999, "2026-03-03 07:30:00", 100, 4),
            Play(201, "2026-03-05 10:00:00", 90, 0),
            Play(101, "not a date", 100, 2),
        ];
        // Runs once the list is complete, since Play sets the start only as text.
        data.DeriveDates(data.historique);
    }

    protected override void Dispose(bool disposing)
    {
        Localizer.Instance = _terms;
        base.Dispose(disposing);
    }

    /// <summary>
    /// The progress percentage is stored in goto. A rate of 0 stands for no rating and comes out as
    /// an empty cell.
    /// </summary>
    static Historique Play(int session, string start, int progress, int rate) =>
        new() { session = session, datestart = start, @goto = progress, rate = rate };

    [Fact]
    public void The_spreadsheet_reads_back_row_for_row_with_a_csv_reader()
    {
        var folder = Dir.File("out");
        var outcome = HistoryExport.Write(folder);
        Assert.True(outcome.Ok, outcome.Message);

        // A byte order mark, if there is one, is consumed here; otherwise it would stick to the
        // first column name and break the header comparison.
        using var reader = new StreamReader(Path.Combine(folder, HistoryExport.CsvName), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        // With detection off, the separator is the invariant culture's comma, so commas inside
        // names must be quoted for the rows to match.
        using var csv = new CsvReader(reader, new CsvConfiguration(CultureInfo.InvariantCulture) { DetectDelimiter = false });
        csv.Read();
        csv.ReadHeader();
        Assert.Equal(HistoryExport.Columns, csv.HeaderRecord);
        var rows = new List<string[]>();
        while (csv.Read())
            rows.Add(HistoryExport.Columns.Select(c => csv.GetField(c)!).ToArray());

        // Rows keep the history's order, and no play is dropped. Zero minutes give an empty cell,
        // unknown session 999 shows as "#999" without program or minutes, and the unreadable date
        // is left blank.
        string[][] expected =
        [
            ["2026-03-01", "Foundation", "Breathe, slowly", "10", "100", "5"],
            ["2026-03-01", "Foundation", "Breathe, slowly", "10", "95", ""],
            ["2026-03-02", "Foundation", "Body \"scan\"", "", "89", "3"],
            ["2026-03-03", "", "#999", "", "100", "4"],
            ["2026-03-05", "Sleep, \"deep\"", LongName, "40", "90", ""],
            ["", "Foundation", "Breathe, slowly", "10", "100", "2"],
        ];
        Assert.Equal(expected, rows);
    }

    [Fact]
    public void The_calendar_parses_and_holds_one_all_day_event_per_practice_day()
    {
        var folder = Dir.File("out");
        Assert.True(HistoryExport.Write(folder).Ok);
        var text = File.ReadAllText(Path.Combine(folder, HistoryExport.IcsName));

        // Lines end in CRLF and none is longer than 75 octets, however long the names.
        Assert.All(text.Split("\r\n"), line => Assert.InRange(Encoding.UTF8.GetByteCount(line), 0, 75));
        // The full name is needed because System.Globalization has a Calendar too.
        var calendar = Ical.Net.Calendar.Load(text)!;
        var events = calendar.Events.OrderBy(e => e.DtStart!.Date).ToList();

        // A play of 89 % marks no day, 90 % does; two plays on one day make one event naming both.
        Assert.Equal([new DateOnly(2026, 3, 1), new DateOnly(2026, 3, 3), new DateOnly(2026, 3, 5)], events.Select(e => e.DtStart!.Date));
        Assert.All(events, e => Assert.True(e.IsAllDay));
        // The end of an all-day event is exclusive: practice on 1 March ends on 2 March.
        Assert.All(events, e => Assert.Equal(e.DtStart!.Date.AddDays(1), e.DtEnd!.Date));
        Assert.Equal("Breathe, slowly\nBreathe, slowly", events[0].Description);
        Assert.Equal("#999", events[1].Description);
        Assert.Equal(LongName, events[2].Description);
        // The number in brackets counts the day's plays, here the two of 1 March.
        Assert.Equal("Meditation (2)", events[0].Summary);
        // Calendar programs take events with the same Uid for one event, so each day needs its
        // own.
        Assert.Equal(3, events.Select(e => e.Uid).Distinct().Count());
    }

    [Fact]
    public void The_command_line_exports_the_saved_history_without_a_window()
    {
        Assert.True(data.SaveHistory() && data.SaveSession() && data.SaveProgram() && data.SaveUserData());
        var folder = Dir.File("exported");
        // Emptying the history in memory after saving means the exported rows can only come from
        // the files in the data folder.
        data.historique = [];

        var code = Launcher.Run(["--data-dir", Dir.Path, "--export", folder]);

        Assert.Equal(0, code);
        var lines = File.ReadAllLines(Path.Combine(folder, HistoryExport.CsvName));
        // One header line and six plays; no name contains a line break, so lines and rows agree.
        Assert.Equal(7, lines.Length);
        Assert.Contains("BEGIN:VEVENT", File.ReadAllText(Path.Combine(folder, HistoryExport.IcsName)));
    }

    [Fact]
    public void A_data_folder_without_saved_history_exports_nothing_and_says_so()
    {
        var folder = Dir.File("exported");
        using var error = new StringWriter();
        var original = Console.Error;
        // Console.Error belongs to the whole process, hence the finally block that restores it
        // even when the run throws.
        Console.SetError(error);
        try
        {
            Assert.Equal(1, Launcher.Run(["--data-dir", Dir.File("empty"), "--export", folder]));
        }
        finally
        {
            Console.SetError(original);
        }
        Assert.Contains("There is no saved history", error.ToString());
        Assert.False(Directory.Exists(folder));
    }

    public static TheoryData<string> Unwritable => new()
    {
        "under-a-file/history",   // a folder that cannot be made: a plain file stands in the path
        "/proc/halvo-export",     // a folder no one may make, root included
    };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void A_folder_that_cannot_be_written_gets_a_message_and_no_file(string folder)
    {
        File.WriteAllText(Dir.File("under-a-file"), "x");
        // Rooted cases are used as they are; the relative one is placed in the test's own folder,
        // below the plain file just written.
        var target = Path.IsPathRooted(folder) ? folder : Dir.File(folder);

        var outcome = HistoryExport.Write(target);

        Assert.False(outcome.Ok);
        Assert.StartsWith("Halvo cannot write in ", outcome.Message);
        Assert.Empty(outcome.Files);
        Assert.False(File.Exists(Path.Combine(target, HistoryExport.CsvName)));
    }

    [Fact]
    public void When_the_calendar_cannot_be_written_the_spreadsheet_is_taken_back()
    {
        var folder = Dir.File("out");
        Directory.CreateDirectory(Path.Combine(folder, HistoryExport.IcsName)); // the calendar's name is taken by a folder

        var outcome = HistoryExport.Write(folder);

        Assert.False(outcome.Ok);
        // Only the folder blocking the calendar's name may remain, which shows that no spreadsheet
        // is left without its calendar.
        Assert.Equal([HistoryExport.IcsName], Directory.EnumerateFileSystemEntries(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void The_message_is_in_the_users_language()
    {
        // Changes only the localizer made in the constructor, so French does not carry over to
        // other tests.
        Localizer.Instance.CurrentLanguageIndex = Localizer.Instance.IndexOfLanguage("fr");
        File.WriteAllText(Dir.File("under-a-file"), "x");

        var outcome = HistoryExport.Write(Dir.File("under-a-file/x"));

        Assert.Contains("Halvo ne peut pas écrire dans", outcome.Message);
        Assert.Contains("dossier\u00a0: rien n’a été enregistré", outcome.Message);
    }

    [Fact]
    public void The_panel_exports_into_the_chosen_folder_and_says_so_or_says_why_not()
    {
        var host = new Halvo.Engine.HeadlessHost();
        var canvas = host.Stage.AddRoot(new Halvo.Engine.Node("Canvas"));
        canvas.Stretch();
        ExportPanel.Open(canvas);
        host.Step();
        var field = host.Node("CanvasExport/Card/Folder").Require<Halvo.Engine.InputField>();

        File.WriteAllText(Dir.File("under-a-file"), "x");
        // The refused folder comes first, so the second attempt also proves that the panel still
        // works after a failure.
        field.Text = Dir.File("under-a-file/history");
        host.Click("CanvasExport/Card/ExportButton");
        host.Step();
        Assert.StartsWith("Halvo cannot write in ", host.TextOf("CanvasExport/Card/Message"));
        Assert.True(host.Node("CanvasExport/Card/ExportButton").ActiveSelf, "a refused export can be tried again");

        field.Text = Dir.File("chosen");
        host.Click("CanvasExport/Card/ExportButton");
        host.Step();
        Assert.Equal($"Your history is saved in {Dir.File("chosen")}.", host.TextOf("CanvasExport/Card/Message"));
        Assert.True(File.Exists(Path.Combine(Dir.File("chosen"), HistoryExport.CsvName)));
        Assert.True(File.Exists(Path.Combine(Dir.File("chosen"), HistoryExport.IcsName)));
        Assert.Equal("Close", host.TextOf("CanvasExport/Card/CloseButton"));

        // Closing is checked after a further step, when the panel's root must be gone from the
        // stage.
        host.Press(Halvo.Engine.Key.Escape);
        host.Step();
        Assert.Null(host.Stage.Find(ExportPanel.RootName));
    }

    [Fact]
    public void Enter_in_the_folder_field_exports()
    {
        var host = new Halvo.Engine.HeadlessHost();
        var canvas = host.Stage.AddRoot(new Halvo.Engine.Node("Canvas"));
        canvas.Stretch();
        ExportPanel.Open(canvas);
        host.Step();
        host.Node("CanvasExport/Card/Folder").Require<Halvo.Engine.InputField>().Text = Dir.File("typed");
        // The field is clicked before Enter is pressed so that the key goes to it; the export
        // button is not touched.
        host.Click("CanvasExport/Card/Folder");
        host.Press(Halvo.Engine.Key.Enter);
        host.Step();
        Assert.True(File.Exists(Path.Combine(Dir.File("typed"), HistoryExport.CsvName)), host.TextOf("CanvasExport/Card/Message"));
    }
}
