/*
 * Checks the text builders by their exact output: SQL statements, insert and update strings,
 * replacement of a first occurrence, URL escaping and the test for usable catalog names. No scene
 * or connection is needed, as fixed input goes to static methods and the result is compared, or an
 * ArgumentException is expected. The exact match also pins spacing, quoting and column order, so a
 * change to a builder's output needs its expected text changed here.
 */
namespace Halvo.Tests.core;

public sealed class BuildersTest
{
    /// <summary>
    /// Pairs a built statement with its expected text. Numbers are written bare and texts in single
    /// quotes with inner quotes doubled, so O'Neil becomes 'O''Neil'. The builders run while this
    /// table is made, so one that throws breaks the whole table and not just its row.
    /// </summary>
    public static TheoryData<string, string> Inventory => new()
    {
        { Statements.SelectAccount(123), "SELECT * FROM `halvoaccount` WHERE `id` = 123" },
        { Statements.SelectCategories("en"), "SELECT `name` FROM `halvo_category` WHERE `language` = 'en' ORDER BY `ordre` ASC" },
        { Statements.SelectPrograms("en"), "SELECT * FROM `halvo_list_program` WHERE `language` = 'en' ORDER BY `ordre` ASC" },
        { Statements.SelectSessions("fr"), "SELECT * FROM `halvo_list_sessions` WHERE `language` = 'fr' ORDER BY `ordre` ASC" },
        { Statements.SelectHistory(123), "SELECT * FROM `halvosession` WHERE `idplayer` = 123" },
        { Statements.UpdateHistoryProgress(999, 57), "UPDATE `halvosession` SET `goto` = 57 WHERE `id` = 999" },
        { Statements.UpdateAppOpened(123), "UPDATE `halvoaccount` SET `lastopen` = CURRENT_TIMESTAMP, `nbropen` = `nbropen` + 1 WHERE `id` = 123" },
        { Statements.RepairHistory(999), "UPDATE `halvosession` SET `goto` = 100 WHERE `id` = 999" },
        { Statements.UpdateGoal(123, "calm"), "UPDATE `halvoaccount` SET `goal` = 'calm' WHERE `id` = 123" },
        {
            Statements.UpdateAccount(123, new Dictionary<string, string> { ["name"] = "O'Neil", ["facebookid"] = "0", ["email"] = "a@b.c", ["password"] = "x" }),
            "UPDATE `halvoaccount` SET `name` = 'O''Neil', `facebookid` = '0', `email` = 'a@b.c', `password` = 'x' WHERE `id` = 123"
        },
        // Hostile values stay inside their literal.
        { Statements.UpdateGoal(-7, "x' OR '1'='1"), "UPDATE `halvoaccount` SET `goal` = 'x'' OR ''1''=''1' WHERE `id` = -7" },
        { Statements.SelectPrograms("en'; DROP TABLE `halvoaccount`; --"), "SELECT * FROM `halvo_list_program` WHERE `language` = 'en''; DROP TABLE `halvoaccount`; --' ORDER BY `ordre` ASC" },
        { Statements.SelectHistory(int.MinValue), "SELECT * FROM `halvosession` WHERE `idplayer` = -2147483648" },
    };

    [Theory]
    [MemberData(nameof(Inventory))]
    public void Every_statement_is_built_in_its_one_form(string built, string expected) => Assert.Equal(expected, built);

    /// <summary>
    /// A single entry must leave no comma before WHERE, and an empty value is still written, as two
    /// quotes.
    /// </summary>
    [Fact]
    public void An_update_of_one_entry_has_a_single_assignment()
        => Assert.Equal("UPDATE `halvoaccount` SET `email` = '' WHERE `id` = 5",
            special.CreateUpdateString("halvoaccount", new Dictionary<string, string> { ["email"] = "" }, 5));

    /// <summary>
    /// An empty set would leave SET with nothing after it, which is not valid SQL, and an "id"
    /// entry would change the key of the row.
    /// </summary>
    [Fact]
    public void Late_account_creation_refuses_an_empty_set_or_another_column()
    {
        Assert.Throws<ArgumentException>(() => Statements.UpdateAccount(1, new Dictionary<string, string>()));
        Assert.Throws<ArgumentException>(() => Statements.UpdateAccount(1, new Dictionary<string, string> { ["id"] = "2" }));
    }

    /// <summary>
    /// Tried as a table name and as a column name, since both go between backquotes, where doubling
    /// single quotes does not help.
    /// </summary>
    [Theory]
    [InlineData("a`b")]
    [InlineData("")]
    public void Names_that_would_break_out_of_their_backquotes_are_refused(string name)
    {
        Assert.Throws<ArgumentException>(() => special.CreateUpdateString(name, new Dictionary<string, string> { ["a"] = "1" }, 1));
        Assert.Throws<ArgumentException>(() => special.CreateInsertString("t", new Dictionary<string, string> { [name] = "1" }));
    }

    [Fact]
    public void An_insert_lists_columns_and_quoted_values_in_order()
        => Assert.Equal("INSERT INTO `t` (`a`, `b`) VALUES ('1', 'it''s');",
            special.CreateInsertString("t", new Dictionary<string, string> { ["a"] = "1", ["b"] = "it's" }));

    /// <summary>
    /// In "aaa" the "aa" at the start is removed and the rest is not searched again, leaving "a".
    /// An empty search text gives the text back unchanged.
    /// </summary>
    [Theory]
    [InlineData("a-b-a", "a", "x", "x-b-a")]
    [InlineData("abc", "z", "x", "abc")]
    [InlineData("aaa", "aa", "", "a")]
    [InlineData("abc", "", "x", "abc")]
    [InlineData("", "a", "x", "")]
    public void ReplaceFirst_replaces_only_the_first_occurrence(string text, string search, string replace, string expected)
        => Assert.Equal(expected, special.ReplaceFirst(text, search, replace));

    /// <summary>
    /// A plus sign must become %2B, or a form decoder would read it as a blank. Letters outside
    /// ASCII are escaped as their UTF-8 bytes, so é gives %C3%A9.
    /// </summary>
    [Theory]
    [InlineData("my problem", "my%20problem")]
    [InlineData("a+b c", "a%2Bb%20c")]
    [InlineData("été & co", "%C3%A9t%C3%A9%20%26%20co")]
    [InlineData("", "")]
    public void MyEscapeURL_writes_blanks_as_percent_20(string text, string expected)
        => Assert.Equal(expected, special.MyEscapeURL(text));

    /// <summary>
    /// Dots and blanks are allowed within a name, but ".." and either slash could lead out of the
    /// folder. Null is answered with false, not with an exception.
    /// </summary>
    [Theory]
    [InlineData("story1", true)]
    [InlineData("a b (1).mp3", true)]
    [InlineData("..", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("tab\there", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Catalog_names_are_checked_before_they_become_paths(string? name, bool safe)
        => Assert.Equal(safe, special.IsSafeName(name));
}
