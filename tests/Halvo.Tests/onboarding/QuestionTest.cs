/*
 * Drives the survey question over the main scene, from its localized terms to the answer row in
 * the back end's database. A test loads the question with Terms, signs in with SignedIn, then
 * calls Open, which builds the scene and runs it long enough for the card to appear. Whether a
 * question is finished is kept in a preference keyed by its text, so that key is checked alongside
 * the screen and the stored answers.
 */
using System.Globalization;
using Halvo.Engine;
using Halvo.Engine.Localization;
using Halvo.menu;
using Halvo.onboarding;
using Halvo.Tests.menu;
using Halvo.TestSupport;
using Microsoft.Data.Sqlite;

namespace Halvo.Tests.onboarding;

/// <summary>The survey question over the main scene: when it shows, how it is answered and when it counts as done.</summary>
public sealed class QuestionTest : MenuTestBase
{
    const string Card = "Question/Big/Card";

    /// <summary>
    /// The hook is static and must be set before the main scene opens; Dispose clears it again.
    /// </summary>
    public QuestionTest(BackEnd back) : base(back) => MenuServices.OpenQuestion = managequestion.Open;

    protected override void Dispose(bool disposing)
    {
        MenuServices.OpenQuestion = null;
        base.Dispose(disposing);
    }

    /// <summary>
    /// Writes the question as a tab-separated table with the same text in both languages. All four
    /// answer keys are written, and those not given are left blank, so answers loaded by an earlier
    /// test cannot show through.
    /// </summary>
    static void Terms(string question, bool freeText, params string[] answers)
    {
        var lines = new List<string>
        {
            "key\ten\tfr", "questions/v2on\t1\t1", "questions/v2minlotus\t0\t0", $"questions/v2question\t{question}\t{question}",
            $"questions/v2textfield\t{(freeText ? 1 : 0)}\t{(freeText ? 1 : 0)}",
        };
        for (var i = 0; i < 4; i++)
        {
            var a = i < answers.Length ? answers[i] : "";
            lines.Add($"questions/v2answer{i}\t{a}\t{a}");
        }
        Localizer.Instance.LoadText(string.Join("\n", lines) + "\n", "test terms");
    }

    /// <summary>
    /// Signs up a guest with a history, so that onboarding does not take the screen.
    /// HowDoYouFeelToday is set to true because the question waits while the today panel is open.
    /// </summary>
    async Task SignedIn()
    {
        await FillCatalog();
        var signUp = data.Post(Endpoints.SignUp, [new("name", "Guest"), new("email", "0"), new("pass", "0"), new("lg", "en")]);
        await signUp.Completion;
        Assert.True(data.StoreSessionToken(signUp), signUp.Error);
        data.user.id = int.Parse(signUp.Text.Trim(), CultureInfo.InvariantCulture);
        data.HowDoYouFeelToday = true;
        Returning();
    }

    /// <summary>
    /// Runs 4.5 seconds of frames, since the question does not appear at once. It can be called
    /// again to act as a later visit.
    /// </summary>
    void Open()
    {
        OpenMain();
        Host.Advance(4.5, 0.1);
    }

    /// <summary>
    /// Reads the rows straight from the back end's database file, so a test sees what was really
    /// stored. The connection is read-only and unpooled, so it changes nothing and leaves no handle
    /// open on the file.
    /// </summary>
    List<(string Question, string Answer)> Answers()
    {
        using var c = new SqliteConnection("Data Source=" + Back.DatabasePath + ";Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT question, answer FROM halvo_answer WHERE account = $a ORDER BY id";
        cmd.Parameters.AddWithValue("$a", data.user.id);
        using var r = cmd.ExecuteReader();
        var rows = new List<(string, string)>();
        while (r.Read()) rows.Add((r.GetString(0), r.GetString(1)));
        return rows;
    }

    [Fact]
    public async Task A_fixed_answer_is_sent_once_and_the_question_is_never_asked_again()
    {
        // The fourth answer, "0", counts as no answer: only three buttons are expected below.
        Terms("Which time suits you?", false, "Morning", "Evening", "Night", "0");
        await SignedIn();
        Open();
        Assert.Equal("Which time suits you?", Host.TextOf(Card + "/QuestionText"));
        // Looks up all four possible buttons; FindPath gives null for a missing one and OfType
        // drops it.
        Assert.Equal(["Morning", "Evening", "Night"], Enumerable.Range(0, 4)
            .Select(i => Host.Stage.FindPath(Card + "/Answers/Answer" + i)).OfType<Node>().Select(HeadlessHost.TextOf));

        // The button is held and invoked directly, twice in a row with no frame between, to
        // imitate a double tap. Only one row may be stored.
        var answer = Host.Node(Card + "/Answers/Answer1").Require<Button>();
        answer.OnClick.Invoke();
        answer.OnClick.Invoke();
        Assert.True(RunUntil(() => Host.Stage.FindPath("Question") is null));

        Assert.Equal([("Which time suits you?", "Evening")], Answers());
        Assert.Equal(1, data.Prefs.GetInt(PrefKeys.AnswerQuestion("Which time suits you?")));
        Open();
        Assert.Null(Host.Stage.FindPath("Question"));
    }

    [Fact]
    public async Task A_free_text_needs_three_characters_and_travels_in_the_request_body()
    {
        Terms("What would you add?", true);
        await SignedIn();
        Open();
        var send = Host.Node(Card + "/TextAnswer/SendButton").Require<Button>();
        Host.Click(Card + "/TextAnswer/Field");
        // Two characters are one short of the minimum, so the click on the disabled button must
        // send nothing.
        Host.Type("ab");
        Assert.False(send.Interactable);
        Host.Click(Card + "/TextAnswer/SendButton");
        Assert.Empty(Answers());

        Host.Click(Card + "/TextAnswer/Field");
        // The text is added to the "ab" already in the field. The ampersand, quotes and spaces
        // would be damaged if the answer were not properly encoded.
        Host.Type("c & « d »");
        Assert.True(send.Interactable);
        Host.Click(Card + "/TextAnswer/SendButton");
        Assert.True(RunUntil(() => Host.Stage.FindPath("Question") is null));

        Assert.Equal([("What would you add?", "abc & « d »")], Answers());
    }

    [Fact]
    public async Task An_answer_the_back_end_did_not_take_is_said_and_asked_again_until_dismissed()
    {
        Terms("Which time suits you?", false, "Morning", "Evening");
        await SignedIn();
        var seen = new List<SeenRequest>();
        using var refusing = new LoopbackHttpServer(async (r, response) =>
        {
            // The handler runs outside the test's thread, so the list is locked while it is
            // written.
            lock (seen) seen.Add(r);
            await LoopbackHttpServer.Reply(response, 500, "down");
        });
        Open();
        // Switched only after the scene is open, so that sign-up and the scene's loading use the
        // real back end and the refusing server receives just the answer.
        data.ServerBase = new Uri(refusing.BaseUrl);

        Host.Click(Card + "/Answers/Answer0");
        Assert.True(RunUntil(() => Host.Stage.FindPath(Card + "/Status") is { } s && HeadlessHost.TextOf(s).Length > 0));

        var request = Assert.Single(seen);
        Assert.Equal(("POST", "", "Morning"), (request.Method, request.Query, request.Form["answer"]));
        Assert.Equal(MenuText.T("questions/not sent"), Host.TextOf(Card + "/Status"));
        // No key after a failed send means the question will be asked again; closing the card by
        // hand is what sets it below.
        Assert.False(data.Prefs.HasKey(PrefKeys.AnswerQuestion("Which time suits you?")));

        Host.Click(Card + "/CloseButton");
        Assert.Null(Host.Stage.FindPath("Question"));
        Assert.Equal(1, data.Prefs.GetInt(PrefKeys.AnswerQuestion("Which time suits you?")));
    }

    [Fact]
    public async Task It_folds_into_a_pill_and_opens_again_and_a_close_right_after_typing_is_ignored()
    {
        Terms("What would you add?", true);
        await SignedIn();
        Open();
        // A tap outside the card folds it without marking it as done, and the pill brings the same
        // card back.
        Host.ClickAt(new System.Numerics.Vector2(540, 100));
        Assert.Null(Host.Stage.FindPath("Question/Big"));
        Host.Click("Question/Small");
        Assert.NotNull(Host.Stage.FindPath(Card));

        Host.Click(Card + "/TextAnswer/Field");
        Host.Type("hello");
        Host.Click(Card + "/CloseButton");
        Assert.NotNull(Host.Stage.FindPath(Card));
        // The close button ignores a click straight after typing; once 0.6 seconds have passed,
        // the same click closes the card.
        Host.Advance(0.6, 0.05);
        Host.Click(Card + "/CloseButton");

        Assert.Null(Host.Stage.FindPath("Question"));
        Assert.Equal(1, data.Prefs.GetInt(PrefKeys.AnswerQuestion("What would you add?")));
    }

    [Fact]
    public async Task It_waits_for_the_today_panel_to_close()
    {
        Terms("Which time suits you?", false, "Morning");
        await SignedIn();
        // Must follow SignedIn, which sets it to true. The question's root then exists, but its
        // big card is not built until the panel is skipped.
        data.HowDoYouFeelToday = false;
        Open();
        Assert.NotNull(Host.Stage.FindPath("Question"));
        Assert.Null(Host.Stage.FindPath("Question/Big"));

        Host.Click("HowDoYouFeelToday(Clone)/Safe/SkipButton");
        Host.Advance(1.5, 0.1);

        Assert.NotNull(Host.Stage.FindPath(Card + "/Answers/Answer0"));
    }
}
