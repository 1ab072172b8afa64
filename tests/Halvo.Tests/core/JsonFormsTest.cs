/*
 * Pins down the JSON text that JsonHelper writes and the variants it accepts when reading. Lists
 * travel inside an object with one "array" key, through ToJson and UnwrapList, while single
 * records go through RecordToJson and RecordFromJson with no wrapper. Write tests compare whole
 * strings, so field order and spacing count as part of the format; read tests feed literal texts
 * and check the resulting fields. Nothing here touches the static store, so the tests share no
 * state and may run in any order.
 */
using System.Text.Json;
using myclass;

namespace Halvo.Tests.core;

public sealed class JsonFormsTest
{
    [Fact]
    public void Lists_are_written_in_the_wrapper_form_and_read_back()
    {
        // An empty list still gets its wrapper, so UnwrapList can read it back as an empty list
        // instead of meeting an empty text.
        Assert.Equal("{\"array\":[]}", JsonHelper.ToJson(new List<SessionV2>()));
        Assert.Equal("{\"array\":[\"a\",\"b\"]}", JsonHelper.ToJson(new List<string> { "a", "b" }));
        Assert.Equal("{\"array\":[3,7]}", JsonHelper.ToJson(new List<int> { 3, 7 }));

        Assert.Empty(JsonHelper.UnwrapList<SessionV2>("{\"array\":[]}"));
        Assert.Equal(["a", "b"], JsonHelper.UnwrapList<string>("{\"array\":[\"a\",\"b\"]}"));
        Assert.Equal([3, 7], JsonHelper.UnwrapList<int>("{\"array\":[3,7]}"));
        // getJsonArray is the reader for a bare array, with no "array" object around it; spaces
        // between elements are accepted.
        Assert.Equal([-1, 2], JsonHelper.getJsonArray<int>("[-1, 2]"));
    }

    [Fact]
    public void A_record_is_written_compact_in_field_order_with_absent_texts_and_lists_empty()
    {
        // The values probe separate rules: quotes are escaped while è stays as it is, unset
        // numbers appear as 0 and unset texts as "", and date is filled in only to show that it is
        // left out. The @ merely lets C# use a keyword as a name, so the key is plain "goto".
        var h = new Historique { id = -1, session = 5, @goto = 91, datestart = "2026-03-01 03:15:00", Feedback = "Très \"bien\"", date = DateTime.Now };
        Assert.Equal(
            "{\"id\":-1,\"session\":5,\"idplayer\":0,\"language\":0,\"start\":0,\"timeload\":0,\"rate\":0,\"datestart\":\"2026-03-01 03:15:00\",\"campagne\":\"\",\"playlist\":\"\",\"tag\":\"\",\"Feedback\":\"Très \\\"bien\\\"\",\"goto\":91}",
            JsonHelper.RecordToJson(h));

        // null! gets nulls past the compiler's checks, so that the writer has to turn a null text
        // into "" and a null list into [].
        var mix = new MusicMix { name = null!, list = null! };
        Assert.Equal("{\"name\":\"\",\"list\":[]}", JsonHelper.RecordToJson(mix));
        // 0.25 has an exact binary form, so the expected text cannot be upset by float rounding.
        Assert.Equal("{\"id\":\"rain\",\"volume\":0.25}", JsonHelper.RecordToJson(new MusicMixEntry { id = "rain", volume = 0.25f }));
    }

    [Fact]
    public void Pretty_printing_is_indented_and_reads_the_same()
    {
        // The text is parsed with JsonSerializer, not JsonHelper, so the check does not lean on
        // the helper's own reader.
        var text = JsonHelper.ToJson(new List<int> { 1 }, prettyPrint: true);
        Assert.Contains('\n', text);
        Assert.Equal([1], JsonSerializer.Deserialize<JsonElement>(text).GetProperty("array").EnumerateArray().Select(e => e.GetInt32()));
    }

    [Fact]
    public void A_program_carries_its_sessions_through_its_list()
    {
        // Covers nesting: the outer list uses the wrapper, and each program carries its sessions
        // as a field, which must come back in the same order.
        var prog = new ProgramV2 { id = 4, name = "Foundation", sessions = [new SessionV2 { id = 40, program = 4, url = "f1" }, new SessionV2 { id = 41, program = 4, url = "f2" }] };
        var back = JsonHelper.UnwrapList<ProgramV2>(JsonHelper.ToJson(new List<ProgramV2> { prog }));
        var p = Assert.Single(back);
        Assert.Equal([40, 41], p.sessions.Select(s => s.id));
        Assert.Equal("f2", p.sessions[1].url);
    }

    [Fact]
    public void Date_times_are_never_part_of_the_json_form()
    {
        // Only the text datecreate is stored. dateCreateAccount is derived from it, so after a
        // read it holds the default until DeriveDates has run.
        var u = new User { id = 1, datecreate = "2026-01-01 10:00:00", dateCreateAccount = new DateTime(2026, 1, 1, 10, 0, 0) };
        var text = JsonHelper.RecordToJson(u);
        Assert.DoesNotContain("dateCreateAccount", text, StringComparison.Ordinal);
        Assert.Equal(default, JsonHelper.RecordFromJson<User>(text).dateCreateAccount);

        // A "date" key in the incoming text is ignored even when its value is a valid date, so
        // stored data cannot set the derived field.
        var withDate = JsonHelper.RecordFromJson<Historique>("{\"id\":1,\"date\":\"2026-01-01T00:00:00\"}");
        Assert.Equal(default, withDate.date);
    }

    /// <summary>
    /// A key in the wrong case is treated as unknown, not as an error. In the second case neither
    /// "sleep" nor "On" matches, so both flags stay false; in the third "bdays" is skipped and
    /// bDays keeps its seven false entries.
    /// </summary>
    [Theory]
    [InlineData("{\"Sleep\":true,\"on\":true}", true, true)]
    [InlineData("{\"sleep\":true,\"On\":true}", false, false)]
    [InlineData("{\"SLEEP\":true,\"on\":false,\"bdays\":[true]}", false, false)]
    public void Reminder_keys_are_case_sensitive(string json, bool sleep, bool on)
    {
        var r = JsonHelper.RecordFromJson<Reminder>(json);
        Assert.Equal(sleep, r.Sleep);
        Assert.Equal(on, r.on);
        Assert.Equal(new bool[7], r.bDays);
    }

    /// <summary>
    /// Both rows must give the same session. They cover a quoted number, one padded with spaces,
    /// 10.0 as a whole number, null read as 0, and an unknown key whose nested value has to be
    /// skipped without losing the url after it.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":12,\"program\":\"3\",\"point\":\" 10 \",\"minutes\":-5,\"isnew\":null,\"url\":\"s1\"}")]
    [InlineData("{\"id\":\"12\",\"program\":3,\"point\":10.0,\"minutes\":\"-5\",\"unknown\":[1,{\"x\":2}],\"url\":\"s1\"}")]
    public void Rows_read_whether_numbers_arrive_as_numbers_or_numeric_strings(string json)
    {
        var s = JsonHelper.getJsonArray<SessionV2>("[" + json + "]")[0];
        Assert.Equal((12, 3, 10, -5, 0, "s1"), (s.id, s.program, s.point, s.minutes, s.isnew, s.url));
    }

    [Theory]
    [InlineData("{\"id\":\"rain\",\"volume\":\"0.5\"}", 0.5f)]
    [InlineData("{\"id\":\"rain\",\"volume\":1}", 1f)]
    public void Volumes_read_from_numbers_and_numeric_texts(string json, float volume)
        => Assert.Equal(volume, JsonHelper.RecordFromJson<MusicMixEntry>(json).volume);

    /// <summary>
    /// The text "0" must read as false, so a quoted value is interpreted and not merely tested for
    /// being non-empty.
    /// </summary>
    [Theory]
    [InlineData("{\"bFavorite\":1}", true)]
    [InlineData("{\"bFavorite\":\"0\"}", false)]
    [InlineData("{\"bFavorite\":\"true\"}", true)]
    public void Booleans_read_from_numbers_and_texts(string json, bool expected)
        => Assert.Equal(expected, JsonHelper.RecordFromJson<SessionV2>(json).bFavorite);

    /// <summary>
    /// The rows are a non-numeric text, a fraction for an int, a number above int.MaxValue
    /// (2147483647), a cut-off object and an array where an object is expected. Assert.Throws
    /// accepts only the exact type, so even a subclass of JsonException would fail.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":\"twelve\"}")]
    [InlineData("{\"id\":1.5}")]
    [InlineData("{\"id\":99999999999}")]
    [InlineData("{\"id\":1")]
    [InlineData("[]")]
    public void A_text_that_does_not_parse_is_an_error_not_a_partial_record(string json)
        => Assert.Throws<JsonException>(() => JsonHelper.RecordFromJson<SessionV2>(json));

    [Fact]
    public void A_null_text_or_list_from_the_back_end_reads_as_empty()
    {
        // Besides the nulls, a number sent for a text field is kept as its digits: 7 becomes "7".
        var p = JsonHelper.RecordFromJson<ProgramV2>("{\"name\":null,\"sessions\":null,\"category\":7}");
        Assert.Equal("", p.name);
        Assert.Empty(p.sessions);
        Assert.Equal("7", p.category);
    }

    [Fact]
    public void The_attribution_record_keeps_every_field()
    {
        var a = new Attrib { c = "StartSession", af_sub1 = "Foundation", af_sub2 = "2", link = "halvo://open?c=StartSession" };
        var back = JsonHelper.RecordFromJson<Attrib>(JsonHelper.RecordToJson(a));
        // af_sub5 was never set, so it comes back as "" and not as null.
        Assert.Equal((a.c, a.af_sub1, a.af_sub2, a.link, ""), (back.c, back.af_sub1, back.af_sub2, back.link, back.af_sub5));
    }
}
