/*
 * Feeds the save file readers randomly damaged files and runs the offline start on whatever they
 * return. ValidFiles serializes a filled store into seed texts, Damaged turns one seed into a
 * generator of broken variants, and the property writes all files with that one replaced before
 * calling ReadEverythingAndStart. An exception or a null record in a list fails the case. Slots
 * and Replace work as a pair: a slot number drawn from one parse of a seed is applied to a fresh
 * parse of the same text.
 */
using FsCheck;
using FsCheck.Fluent;
using myclass;

namespace Halvo.Tests.core;

/// <summary>
/// Whatever a save file holds (cut short, edited by hand, written by a faulty version), reading it never throws,
/// never hands a null record on, and what the start does with it next (dates, lists of finished sessions, program
/// assembly, statistics) goes through.
/// </summary>
public sealed class SaveFileReadersTest : StoreTestBase
{
    string SaveFolder => Dir.Path + "/Save";

    /// <summary>Valid save files as the application writes them, the seeds of the damaged ones.</summary>
    (string File, string Text)[] ValidFiles()
    {
        data.user = new User { id = 12, name = "Zoë", email = "z@example.org", datecreate = "2026-01-02 16:30:00", goal = "0" };
        data.session = [new SessionV2 { id = 1, program = 4, url = "s1", minutes = 10, point = 10 }, new SessionV2 { id = 2, program = 5, url = "s2" }];
        data.program = [new ProgramV2 { id = 4, name = "Foundation", sessions = [new SessionV2 { id = 1, program = 4 }] }, new ProgramV2 { id = 5, name = "Sleep" }];
        data.Categories = ["Stress", "Sleep"];
        data.historique = [new Historique { id = 3, session = 1, @goto = 100, datestart = "2026-01-03 03:10:00" }, new Historique { id = 4, session = 2, @goto = 95, datestart = "2026-01-04 09:00:00" }];
        data.Reminders = [new Reminder { hours = "07", mins = "30", bDays = [true, false, true, false, true, false, false], idsNotif = [5, 6] }];
        return
        [
            (SaveFiles.UserData, JsonHelper.RecordToJson(data.user)),
            (SaveFiles.SessionsList, JsonHelper.ToJson(data.session)),
            (SaveFiles.ProgramList, JsonHelper.ToJson(data.program)),
            (SaveFiles.CategoryList, JsonHelper.ToJson(data.Categories)),
            (SaveFiles.Historique, JsonHelper.ToJson(data.historique)),
            (SaveFiles.ReminderList, JsonHelper.ToJson(data.Reminders)),
            (SaveFiles.MixesList, JsonHelper.ToJson(new List<MusicMix> { new() { name = "Rain", list = [new() { id = "rain", volume = 0.5f }] } })),
            (SaveFiles.PreviousOpensession, JsonHelper.ToJson(new List<int> { 1, 2 })),
            (ReportOutbox.FileName, JsonHelper.ToJson(new List<OutboxEntry>
            {
                new() { id = "a1", path = Endpoints.TrackerManager, fields = [new() { key = "idUser", value = "12" }, new() { key = "Progression", value = "100" }] },
            })),
        ];
    }

    /// <summary>
    /// Fragments spliced into the raw text, so they need not be valid JSON: numbers out of range,
    /// unclosed brackets, a lone surrogate escape.
    /// </summary>
    static readonly string[] Pieces =
    [
        "null", "[null]", "{\"array\":null}", "{\"array\":[null]}", "[]", "{}", "\"\"", "\"x\"", "1e400", "-2147483649", "1.5",
        "true", "\"NaN\"", "[[[[[[[[[[", "}", "]", ",", ":", "\"\\u0000\"", "\"\\ud800\"", "{\"array\":", "\u00e9", "\uffff", "",
    ];

    /// <summary>
    /// Replacement values for a slot. Each must be valid JSON on its own, since Replace parses it.
    /// </summary>
    static readonly string[] Values = ["null", "[null]", "[[null]]", "{}", "[]", "\"\"", "\"x\"", "1.5", "-1", "2147483648", "true", "{\"array\":null}", "[{}]"];

    /// <summary>
    /// A valid file in which one value (a record, a field, a list) is replaced by a value of another kind; or
    /// characters replaced by pieces above; or the file cut short; or any text at all.
    /// </summary>
    static Gen<string> Damaged(string valid)
    {
        // The count is the upper bound for the slot drawn below, so a seed must hold at least one
        // value; the "array" member or a record's fields provide it.
        var slots = Slots(System.Text.Json.Nodes.JsonNode.Parse(valid)!).Count;
        return Gen.OneOf(
            Gen.Choose(0, slots - 1).SelectMany(slot => Gen.Elements(Values).Select(v => Replace(valid, slot, v))),
            Gen.Choose(0, valid.Length).SelectMany(cut => Gen.Choose(0, valid.Length - cut).SelectMany(len =>
                Gen.Elements(Pieces).Select(piece => valid[..cut] + piece + valid[(cut + len)..]))),
            Gen.Choose(0, valid.Length).Select(cut => valid[..cut]),
            ArbMap.Default.ArbFor<string>().Generator.Select(s => s ?? ""));
    }

    /// <summary>Every value of the document (array items, member values) as a way to set it.</summary>
    static List<Action<System.Text.Json.Nodes.JsonNode?>> Slots(System.Text.Json.Nodes.JsonNode node)
    {
        var slots = new List<Action<System.Text.Json.Nodes.JsonNode?>>();
        switch (node)
        {
            case System.Text.Json.Nodes.JsonArray a:
                for (var i = 0; i < a.Count; i++)
                {
                    // The setter runs after the loop has ended, so it needs its own copy of the
                    // index; capturing i would leave every setter with a.Count.
                    var at = i;
                    slots.Add(v => a[at] = v);
                    if (a[i] is { } child)
                        slots.AddRange(Slots(child));
                }
                break;
            case System.Text.Json.Nodes.JsonObject o:
                foreach (var (name, child) in o.ToList())
                {
                    slots.Add(v => o[name] = v);
                    if (child is not null)
                        slots.AddRange(Slots(child));
                }
                break;
        }
        return slots;
    }

    static string Replace(string valid, int slot, string value)
    {
        var doc = System.Text.Json.Nodes.JsonNode.Parse(valid)!;
        // Parsing "null" yields a null node, which the setter stores as a JSON null. Slot 1 with
        // "null" turns {"array":[1,2]} into {"array":[null,2]}.
        Slots(doc)[slot](System.Text.Json.Nodes.JsonNode.Parse(value));
        return doc.ToJsonString();
    }

    void ReadEverythingAndStart()
    {
        // Starts from an empty store as a new launch would, so nothing left from an earlier case
        // can stand in for a file that fails to read. The folder and clock are set again after it.
        data.Reset();
        data.persistentDataPath = Dir.Path;
        data.LocalNow = () => Now;
        var sessions = data.ReadSaveList<SessionV2>(SaveFiles.SessionsList);
        var lists = new System.Collections.IList?[]
        {
            sessions, data.ReadSaveList<ProgramV2>(SaveFiles.ProgramList), data.ReadSaveList<string>(SaveFiles.CategoryList),
            data.ReadSaveList<Historique>(SaveFiles.Historique), data.ReadSaveList<Reminder>(SaveFiles.ReminderList),
            data.ReadSaveList<MusicMix>(SaveFiles.MixesList), data.ReadSaveList<int>(SaveFiles.PreviousOpensession),
            data.ReadSaveList<OutboxEntry>(ReportOutbox.FileName),
        };
        Assert.All(data.ReadSaveList<OutboxEntry>(ReportOutbox.FileName) ?? [], e => Assert.DoesNotContain(null, e.fields));
        // An unreadable file gives a null list, which is allowed and treated as empty here; a null
        // inside a list is not.
        Assert.All(lists, l => Assert.DoesNotContain(null, (l ?? new List<object>()).Cast<object?>()));
        Assert.All(data.ReadSaveList<ProgramV2>(SaveFiles.ProgramList) ?? [], p => Assert.DoesNotContain(null, p.sessions));
        _ = data.ReadSaveRecord<User>(SaveFiles.UserData);

        // What the offline start does with them, then what the menu reads first.
        if (content.LoadLocal(() => { }))
        {
            content.LoadReminder();
            content.InsertSessionInProgram();
            _ = (data.Points, data.Minutes, data.SessionOver, data.Level, data.GetDaysInARow());
        }
    }

    [Fact]
    public void Every_save_file_reader_survives_any_content()
    {
        var valid = ValidFiles();
        var cases = Gen.Choose(0, valid.Length - 1).SelectMany(i => Damaged(valid[i].Text).Select(text => (valid[i].File, Text: text)));
        Prop.ForAll(cases.ToArbitrary(), c =>
        {
            Directory.CreateDirectory(SaveFolder);
            // Each file is written anew for each case, so damage from the case before does not
            // linger and one file at a time is broken.
            foreach (var (file, text) in valid)
                File.WriteAllText(Path.Combine(SaveFolder, file), file == c.File ? c.Text : text);
            ReadEverythingAndStart();
        }).Check(Config.QuickThrowOnFailure.WithMaxTest(600));
    }
}
