/*
 * Runs the data store's HTTP calls against a loopback server and checks what was sent as well as
 * what came back. Each test sets _select, _single or _status before its call, Answer picks the
 * body by request path, and the server's Requests list holds what arrived. Failures are expected
 * as a result with Ok false and an error text, not as exceptions. The sign-in test follows the
 * session token from the answer header into preferences and later requests.
 */
using System.Net;
using Halvo.TestSupport;
using myclass;

namespace Halvo.Tests.core;

/// <summary>The gateway client against a real HTTP server on 127.0.0.1 that answers as the test needs.</summary>
public sealed class GatewayClientTest : StoreTestBase
{
    readonly LoopbackHttpServer _server;
    /// <summary>
    /// Holds back the answer to the "slow" query until Dispose, so that a read of it can end only
    /// by its time-out.
    /// </summary>
    readonly TaskCompletionSource _release = new();
    string _select = "[]";
    string _single = "{}";
    int _status = 200;

    public GatewayClientTest()
    {
        _server = new LoopbackHttpServer(Answer);
        data.ServerBase = new Uri(_server.BaseUrl);
        // The CDN shares this server by default; the token test points it at a second one to tell
        // the two apart.
        data.CdnBase = new Uri(_server.BaseUrl + "cdn/");
    }

    protected override void Dispose(bool disposing)
    {
        // Released before the server is disposed, because a handler still waiting on the "slow"
        // query would otherwise never finish.
        _release.TrySetResult();
        _server.Dispose();
        base.Dispose(disposing);
    }

    async Task Answer(SeenRequest r, HttpListenerResponse response)
    {
        if (r.Form.GetValueOrDefault("query") == "slow")
        {
            await _release.Task;
        }
        var body = r.Path switch
        {
            "/" + Endpoints.Select => _select,
            "/" + Endpoints.SelectSingle => _single,
            "/" + Endpoints.SignIn => "ok",
            _ => "",
        };
        // Sign-in is the one path that answers with a token header, which lets the
        // recover-password test check an answer that has none.
        if (r.Path == "/" + Endpoints.SignIn)
        {
            response.AddHeader(Endpoints.TokenHeader, "tok-123_abc");
        }
        await LoopbackHttpServer.Reply(response, _status, body, "application/json");
    }

    [Fact]
    public async Task Rows_are_read_with_the_statement_in_the_query_field()
    {
        // Numbers come both quoted and bare here ("5" and 2) and must read as integers either way;
        // the extra null member must not disturb the row.
        _select = "[{\"id\":\"5\",\"program\":2,\"ordre\":\"1\",\"point\":10,\"minutes\":\"12\",\"url\":\"calm\",\"name\":\"Calme d'été\",\"extra\":null}]";
        var read = await data.ReadSessions("fr");

        Assert.True(read.Ok, read.Error);
        var s = Assert.Single(read.Value!);
        Assert.Equal((5, 2, 1, 12, "Calme d'été"), (s.id, s.program, s.ordre, s.minutes, s.name));
        var seen = _server.Requests.Single();
        Assert.Equal(("POST", "/" + Endpoints.Select), (seen.Method, seen.Path));
        Assert.Equal(Statements.SelectSessions("fr"), seen.Form["query"]);
    }

    [Fact]
    public async Task An_empty_array_is_an_empty_list_not_a_failure()
    {
        // The spaces matter: the check for a JSON array has to accept white space around and
        // inside the brackets.
        _select = " [ ] ";
        var read = await data.ReadHistory(12);
        Assert.True(read.Ok);
        Assert.Empty(read.Value!);
    }

    [Fact]
    public async Task Categories_are_read_as_their_names()
    {
        _select = "[{\"name\":\"Stress\"},{\"name\":\"Sleep\"}]";
        var read = await data.ReadCategories("en");
        Assert.Equal(["Stress", "Sleep"], read.Value);
    }

    /// <summary>
    /// The 500 case carries a valid "[]", so the status alone must fail it. Bodies that are no
    /// array and arrays that break off or hold a wrong type give different messages, and in each
    /// case Value stays null rather than becoming an empty list.
    /// </summary>
    [Theory]
    [InlineData(500, "[]", "500")]
    [InlineData(401, "{\"error\":\"token\"}", "401")]
    [InlineData(200, "<html>Fatal error</html>", "not a JSON array")]
    [InlineData(200, "{\"array\":[]}", "not a JSON array")]
    [InlineData(200, "[{\"id\":1},", "does not parse")]
    [InlineData(200, "[{\"id\":\"x\"}]", "does not parse")]
    [InlineData(200, "", "not a JSON array")]
    public async Task An_error_status_or_an_answer_that_is_not_rows_is_a_failure(int status, string body, string error)
    {
        _status = status;
        _select = body;
        var read = await data.ReadPrograms("en");
        Assert.False(read.Ok);
        Assert.Null(read.Value);
        Assert.Contains(error, read.Error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_read_that_takes_too_long_fails_on_its_time_out()
    {
        data.ReadTimeout = TimeSpan.FromMilliseconds(300);
        var read = await data.ReadRows<SessionV2>("slow");
        Assert.False(read.Ok);
        Assert.Contains("timed out", read.Error, StringComparison.Ordinal);
        // No answer arrived before the 300 ms ran out, so there is no HTTP status and the code
        // stays 0.
        Assert.Equal(0, read.StatusCode);
    }

    [Fact]
    public async Task A_read_with_no_server_reachable_is_a_failure()
    {
        data.ServerBase = new Uri("http://127.0.0.1:1/");
        var read = await data.ReadAccount(1);
        Assert.False(read.Ok);
        // Without a base address the read must still return a failure with its own message instead
        // of throwing.
        data.ServerBase = null;
        Assert.Contains("no back-end server", (await data.ReadSessions("en")).Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The account is expected as a bare object, so "[]" and "null" fail although both are valid
    /// JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":\"12\",\"name\":\"O'Neil\",\"datecreate\":\"2026-01-02 16:30:00\",\"nbropen\":\"3\"}", true)]
    [InlineData("[]", false)]
    [InlineData("null", false)]
    [InlineData("{\"id\":", false)]
    public async Task The_account_row_is_one_object(string body, bool ok)
    {
        _single = body;
        var read = await data.ReadAccount(12);
        Assert.Equal(ok, read.Ok);
        if (ok)
        {
            Assert.Equal((12, "O'Neil", 3), (read.Value!.id, read.Value.name, read.Value.nbropen));
            Assert.Equal(Statements.SelectAccount(12), _server.Requests.Single().Form["query"]);
            Assert.Equal("/" + Endpoints.SelectSingle, _server.Requests.Single().Path);
        }
    }

    [Fact]
    public async Task Writes_post_the_statement_and_launch_reports_only_real_addresses()
    {
        await data.sendPost(Statements.UpdateGoal(3, "O'calm")).Completion;
        var write = _server.Requests.Last();
        // The quote in O'calm is doubled by Statements.UpdateGoal, which keeps it inside the SQL
        // string literal.
        Assert.Equal(("/" + Endpoints.Write, "UPDATE `halvoaccount` SET `goal` = 'O''calm' WHERE `id` = 3"), (write.Path, write.Form["query"]));

        data.user = new User { email = "0" };
        special.LaunchAppToServer();
        data.user = new User { email = "a@b" };
        special.LaunchAppToServer();
        data.user = new User { email = "a@b.c" };
        special.LaunchAppToServer();
        // Writes are independent; wait for the one that must arrive.
        await WaitFor(() => _server.Requests.Any(r => r.Path == "/" + Endpoints.LaunchApp));
        // One more completed write gives a wrongly sent launch request time to show up before the
        // requests are counted.
        await data.sendPost("fence").Completion;
        var launches = _server.Requests.Where(r => r.Path == "/" + Endpoints.LaunchApp).ToList();
        Assert.Equal("a@b.c", Assert.Single(launches).Form["email"]);
    }

    [Fact]
    public async Task The_token_of_a_sign_in_is_stored_and_sent_to_the_back_end_only()
    {
        // A read before sign-in sets the baseline: with no token stored, no Authorization header
        // is sent.
        await data.ReadHistory(1);
        Assert.False(_server.Requests.Last().Headers.ContainsKey("Authorization"));

        var signIn = data.Post(Endpoints.SignIn, [new("email", "a@b.c"), new("pass", "secret")]);
        await signIn.Completion;
        Assert.True(data.StoreSessionToken(signIn));
        Assert.Equal("tok-123_abc", data.Prefs.GetString(PrefKeys.SessionTokenKey));

        await data.ReadHistory(1);
        Assert.Equal("Bearer tok-123_abc", _server.Requests.Last().Headers["Authorization"]);
        await data.sendPost("x").Completion;
        Assert.Equal("Bearer tok-123_abc", _server.Requests.Last().Headers["Authorization"]);

        // A CDN on another host never sees it.
        using var cdn = new LoopbackHttpServer((_, response) => LoopbackHttpServer.Reply(response, 200, "png"));
        // The separate server records CDN requests alone, so Single() below picks out exactly the
        // icon download, made while a token is stored.
        data.CdnBase = new Uri(cdn.BaseUrl);
        await data.Http.Get(data.CdnUrl(CdnFolders.ProgramIcon, "icon", ".png")!).Completion;
        Assert.False(cdn.Requests.Single().Headers.ContainsKey("Authorization"));
        Assert.Equal("/halvo/Program_icon/icon.png", cdn.Requests.Single().Path);

        // The stored token must be kept out of the debug lines even when a caller passes it in as
        // part of the text.
        data.AddDebug("answer header was tok-123_abc");
        Assert.DoesNotContain(data.ListDebug, l => l.Contains("tok-123_abc", StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_answer_without_a_token_stores_nothing()
    {
        var answer = data.Post(Endpoints.RecoverPass, [new("email", "a@b.c")]);
        await answer.Completion;
        Assert.False(data.StoreSessionToken(answer));
        Assert.False(data.Prefs.HasKey(PrefKeys.SessionTokenKey));
    }

    /// <summary>
    /// Polls up to 500 times with 10 ms between, so about five seconds at least. It returns quietly
    /// when the time runs out, so the caller must assert the condition or its effect afterwards.
    /// </summary>
    static async Task WaitFor(Func<bool> condition)
    {
        for (var i = 0; i < 500 && !condition(); i++)
        {
            await Task.Delay(10);
        }
    }
}
