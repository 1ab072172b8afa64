/*
 * Checks how tab-separated text tables are loaded, merged and looked up, by language name, code or
 * index. Tables reach the localizer as files in a scratch folder or directly as text, and whatever
 * it reports is collected in _log. xUnit builds a new instance of the class for each test, so no
 * terms, messages or files carry over from one to the next.
 */
using Halvo.Engine.Localization;
using Halvo.TestSupport;

namespace Halvo.Engine.Tests.Localization;

public sealed class LocalizerTest : IDisposable
{
    readonly ScratchFolder _dir = new();
    readonly List<string> _log = [];
    readonly Localizer _loc;

    public LocalizerTest()
    {
        _loc = new Localizer(_log.Add);
    }

    public void Dispose() => _dir.Dispose();

    void Write(string name, string text) => File.WriteAllText(_dir.File(name), text);

    [Fact]
    public void All_files_of_a_folder_are_merged_and_escapes_decoded()
    {
        // After C# unescaping the file holds a backslash and n for a line break, and two
        // backslashes and n for a literal backslash followed by n. The mixed line endings and the
        // blank last line must not disturb parsing.
        Write("a.tsv", "key\ten\tfr\nmenu/Hello\tHello\tBonjour\nmulti\tOne\\nTwo\\tTab \\\\n\tUn\\nDeux\r\n\n");
        // The leading byte order mark must not become part of the "key" header.
        Write("b.tsv", "\uFEFFkey\ten\tfr\r\nmenu/Bye\tBye\tAu revoir\r\n");
        Write("notes.txt", "key\ten\tfr\nignored\tx\ty\n");

        // The result counts loaded files: the two tables, but not notes.txt.
        Assert.Equal(2, _loc.LoadFolder(_dir.Path));

        Assert.Equal(["English", "French"], _loc.Languages);
        Assert.Equal("Hello", _loc.Text("menu/Hello"));
        Assert.Equal("Bye", _loc.Text("menu/Bye"));
        Assert.Equal("One\nTwo\tTab \\n", _loc.Text("multi"));
        Assert.Equal("Un\nDeux", _loc.TextIn("multi", 1));
        Assert.False(_loc.HasTerm("ignored"));
        Assert.Empty(_log);
    }

    [Fact]
    public void Changing_the_language_raises_changed_and_switches_texts()
    {
        _loc.LoadText("key\ten\tfr\ngreet\tHi\tSalut", "test");
        var raised = 0;
        _loc.Changed += () => raised++;

        _loc.CurrentLanguage = "French";
        Assert.Equal("Salut", _loc.Text("greet"));
        Assert.Equal("fr", _loc.CurrentLanguageCode);
        // French is already current, so naming it by its code raises nothing and the count stays
        // at 1.
        _loc.CurrentLanguage = "fr";
        Assert.Equal(1, raised);
        _loc.CurrentLanguage = "en";
        Assert.Equal("Hi", _loc.Text("greet"));
        Assert.Equal(2, raised);
        Assert.Throws<ArgumentException>(() => _loc.CurrentLanguage = "Klingon");
        Assert.Throws<ArgumentOutOfRangeException>(() => _loc.CurrentLanguageIndex = 2);
        // Both rejected assignments must leave the earlier choice in place.
        Assert.Equal("English", _loc.CurrentLanguage);

        // A table loaded later also tells bound labels to redraw.
        _loc.LoadText("key\ten\tfr\ngreet\tHello\tBonjour", "later");
        Assert.Equal(3, raised);
        Assert.Equal("Hello", _loc.Text("greet"));
    }

    [Fact]
    public void A_missing_term_or_text_is_empty_and_logged_once()
    {
        // The two gaps differ: "onlyEnglish" has an empty French cell, while the "short" row ends
        // before that column.
        _loc.LoadText("key\ten\tfr\nonlyEnglish\tYes\t\nshort\tS", "test");

        Assert.Equal("", _loc.Text("nope"));
        Assert.Equal("", _loc.Text("nope"));
        Assert.Equal("", _loc.TextIn("onlyEnglish", 1));
        Assert.Equal("", _loc.TextIn("short", 1));
        // An index beyond the languages gives an empty text here, whereas setting
        // CurrentLanguageIndex out of range throws.
        Assert.Equal("", _loc.TextIn("onlyEnglish", 9));
        Assert.Equal("Yes", _loc.TextIn("onlyEnglish", 0));

        // Five lookups fail but four messages remain, because the repeated "nope" is logged once.
        Assert.Equal(4, _log.Count);
        Assert.Single(_log, l => l.Contains("\"nope\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_folder_or_a_bad_file_is_logged_and_the_rest_loads()
    {
        Assert.Equal(0, _loc.LoadFolder(_dir.File("absent")));
        Assert.Contains("absent", _log[^1], StringComparison.Ordinal);

        // This header has "term" and "English" where the good table has "key" and codes; the file
        // is refused without stopping the load.
        Write("bad.tsv", "term\tEnglish\nx\ty\n");
        Write("good.tsv", "key\ten\tfr\nok\tOK\tD'accord\n");
        Assert.Equal(1, _loc.LoadFolder(_dir.Path));
        Assert.Equal("OK", _loc.Text("ok"));
        Assert.Contains(_log, l => l.Contains("bad.tsv", StringComparison.Ordinal));

        Assert.False(_loc.LoadFile(_dir.File("gone.tsv")));
        Assert.Contains("gone.tsv", _log[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_later_file_overrides_a_term_and_columns_are_matched_by_code()
    {
        Write("1.tsv", "key\ten\tfr\nt\tOld\tAncien\n");
        // With the columns swapped, matching by position would return "Nouveau" for index 0; the
        // first table's language order must hold.
        Write("2.tsv", "key\tfr\ten\nt\tNouveau\tNew\n");
        _loc.LoadFolder(_dir.Path);
        Assert.Equal("New", _loc.TextIn("t", 0));
        Assert.Equal("Nouveau", _loc.TextIn("t", 1));
    }
}
