/*
 * Tests the account endpoints of the server over HTTP and looks into its database to see what they
 * stored. Account and sign-in limit suites are generic over the backend and run once on SQLite and
 * once on PostgreSQL through small derived classes. Most tests sign up fresh accounts, send
 * requests through a client with or without a token, then compare statuses, rows or whole
 * snapshots. The limit tests use servers whose Adjust lowers the limits, and several start a
 * server of their own so that the counts begin at zero.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Halvo.Server.Tests;

/// <summary>
/// xUnit does not run the abstract suite itself; this class inherits its tests and names the
/// backend. One backend serves all tests of the class, which run one after another, so rows pile up
/// but a snapshot taken before and after a request sees no other test's writes.
/// </summary>
public sealed class AccountSqliteTests(SqliteBackend b) : AccountSuite<SqliteBackend>(b);

public sealed class AccountPostgresTests(PostgresBackend b) : AccountSuite<PostgresBackend>(b);

/// <summary>Sign-up, sign-in, recovery, mailing list, deletion and log-out over real HTTP.</summary>
public abstract class AccountSuite<TBackend>(TBackend backend) : IClassFixture<TBackend> where TBackend : Backend
{
    /// <summary>
    /// Addresses must be unique because the tests of a class share one database and a second
    /// sign-up with the same address is refused.
    /// </summary>
    static string NewEmail() => $"u{Guid.NewGuid():N}@example.org";

    /// <summary>
    /// Sign-in answers 200 in each of its ordinary outcomes, so callers have to look at the body:
    /// "0", "-1" or the account id. The response is dropped here, and the token header with it;
    /// tests that need the token post for themselves.
    /// </summary>
    async Task<(int Status, string Body)> SignIn(ServerClient c, string email, string pass)
    {
        var (s, b, _) = await c.PostAsync("halvo/halvov2/signin2019.php", ("email", email), ("pass", pass));
        return (s, b);
    }

    [BackendFact]
    public async Task Sign_up_answers_the_new_id_with_a_token_and_facebook_in_two_parts()
    {
        using var anon = backend.Client();
        var (guest, guestClient) = await anon.SignUpAsync();
        Assert.True(guest > 0);
        Assert.Matches("^[A-Za-z0-9_-]{43}$", guestClient.Token!); // 32 bytes, base64url

        var (s, body, r) = await anon.PostAsync("halvo/halvov2/signuphalvo2020.php",
            ("name", "Fb User"), ("email", NewEmail()), ("facebook", "fb" + Guid.NewGuid().ToString("N")), ("apple", "0"), ("pass", "0"), ("lg", "fr"), ("platform", "1"), ("split", "1"));
        Assert.Equal(200, s);
        // The body is cut at '&'. The first part is the new id, which must be above the guest's
        // made just before; of the second only its presence is checked.
        var parts = body.Split('&');
        Assert.Equal(2, parts.Length);
        Assert.True(int.Parse(parts[0], CultureInfo.InvariantCulture) > guest);
        Assert.True(r.Headers.Contains("X-Halvo-Token"));

        // Only hashes of tokens are kept.
        var snapshot = await backend.SnapshotAsync();
        Assert.DoesNotContain(guestClient.Token!, snapshot);
    }

    [BackendFact]
    public async Task Sign_in_answers_0_for_an_unknown_address_minus_1_for_a_wrong_password_and_the_id_otherwise()
    {
        using var anon = backend.Client();
        var email = NewEmail();
        var (id, _) = await anon.SignUpAsync(email, "correct horse");
        Assert.Equal((200, "0"), await SignIn(anon, NewEmail(), "correct horse"));
        Assert.Equal((200, "-1"), await SignIn(anon, email, "wrong horse"));

        // The upper-case address must find the account signed up in lower case. The call does not
        // go through SignIn because the token in the response header is needed next.
        var (s, body, r) = await anon.PostAsync("halvo/halvov2/signin2019.php", ("email", email.ToUpperInvariant()), ("pass", "correct horse"));
        Assert.Equal((200, id.ToString(CultureInfo.InvariantCulture)), (s, body));
        using var me = anon.As(r.Headers.GetValues("X-Halvo-Token").Single());
        Assert.Equal(200, (await me.ReadOneAsync($"SELECT * FROM `halvoaccount` WHERE `id` = {id}")).Status);

        // A guest has no password: "0" is no way in.
        var (guest, guestClient) = await anon.SignUpAsync();
        // Guests sign up with "0" in place of address and password, so this pair must be answered
        // as an unknown address and not match a guest's row.
        Assert.Equal((200, "0"), await SignIn(anon, "0", "0"));
        Assert.True(guest > 0 && guestClient.Token is not null);
    }

    /// <summary>
    /// Only the named field collides in each case while the other is fresh or "0", so the 409 can
    /// be put down to it. The address differs in case alone, which must not make it a new one.
    /// </summary>
    [BackendTheory]
    [InlineData("email")]
    [InlineData("facebook")]
    public async Task A_second_account_with_the_same_address_or_facebook_id_is_refused(string field)
    {
        using var anon = backend.Client();
        var email = NewEmail();
        var facebook = "fb" + Guid.NewGuid().ToString("N");
        await anon.SignUpAsync(email, "secret1", facebook: facebook);
        var before = await backend.SnapshotAsync();
        var (s, _, _) = await anon.PostAsync("halvo/halvov2/signuphalvo2020.php",
            ("name", "Two"), ("email", field == "email" ? email.ToUpperInvariant() : NewEmail()), ("facebook", field == "facebook" ? facebook : "0"),
            ("apple", "0"), ("pass", "other"), ("lg", "en"), ("platform", "1"), ("split", "1"));
        Assert.Equal(409, s);
        // Equal snapshots show that the refused request left nothing behind, not even part of a
        // row.
        Assert.Equal(before, await backend.SnapshotAsync());
    }

    /// <summary>
    /// Each row spoils a single field. The address with a line break matters because it could
    /// otherwise add a header line to a mail sent to it.
    /// </summary>
    public static TheoryData<string, string> BadSignUps => new()
    {
        { "email", "not-an-address" },
        { "email", "a@b.c\r\nBcc: x@y.z" },
        { "name", new string('n', 201) },
        { "pass", new string('p', 1025) },
    };

    [BackendTheory]
    [MemberData(nameof(BadSignUps))]
    public async Task Malformed_sign_ups_are_refused_and_create_nothing(string field, string value)
    {
        using var anon = backend.Client();
        var fields = new Dictionary<string, string>
        {
            ["name"] = "Ann", ["email"] = NewEmail(), ["facebook"] = "0", ["apple"] = "0", ["pass"] = "secret", ["lg"] = "en", ["platform"] = "1", ["split"] = "1",
        };
        // The other fields keep values that are acceptable together, so the 400 can only come from
        // the replaced one.
        fields[field] = value;
        var before = await backend.SnapshotAsync();
        Assert.Equal(400, (await anon.PostAsync("halvo/halvov2/signuphalvo2020.php", [.. fields.Select(f => (f.Key, f.Value))])).Status);
        Assert.Equal(before, await backend.SnapshotAsync());
    }

    [BackendFact]
    public async Task The_database_holds_no_password_in_clear()
    {
        using var anon = backend.Client();
        const string password = "Sup3r-Secret-Phrase";
        var (id, me) = await anon.SignUpAsync(NewEmail(), password);
        // Whatever the server answers to this statement, its text must not turn up in the snapshot
        // below.
        await me.WriteAsync($"UPDATE `halvoaccount` SET `password` = 'An0ther-Secret' WHERE `id` = {id}");
        var snapshot = await backend.SnapshotAsync();
        Assert.DoesNotContain(password, snapshot);
        Assert.DoesNotContain("An0ther-Secret", snapshot);
        // The stored value is a text of fields parted by '$': the scheme name, then a number of at
        // least 210,000, then base64 that decodes to 16 bytes. A change of scheme or field order
        // has to be followed here.
        var hash = (string)(await backend.QueryAsync("SELECT \"password_hash\" FROM halvoaccount WHERE \"id\" = @i", ("@i", id)))[0][0]!;
        var fields = hash.Split('$');
        Assert.Equal("pbkdf2-sha512", fields[0]);
        Assert.True(int.Parse(fields[1], CultureInfo.InvariantCulture) >= 210_000);
        Assert.Equal(16, Convert.FromBase64String(fields[2]).Length);
    }

    [BackendFact]
    public async Task Recovery_mails_a_link_to_a_page_that_sets_a_new_password_once()
    {
        using var anon = backend.Client();
        var email = NewEmail();
        var (id, oldSession) = await anon.SignUpAsync(email, "old password");
        // The body tells the outcomes apart, "0" for an address without an account and "1" when a
        // mail goes out; the status is 200 for both.
        Assert.Equal((200, "0"), Short(await anon.PostAsync("halvo/halvov2/recoverpassv2.php", ("email", NewEmail()))));
        Assert.Equal((200, "1"), Short(await anon.PostAsync("halvo/halvov2/recoverpassv2.php", ("email", email))));

        // The outbox is shared by the tests of the class, so the mail is found by its recipient.
        // Single also fails if the one request produced two mails.
        var mail = Directory.GetFiles(Path.Combine(backend.DataDir, "outbox"), "*.eml")
            .Select(File.ReadAllText).Single(m => m.Contains("To: " + email));
        var link = Regex.Match(mail, @"http://\S+/halvo/reset\?t=[A-Za-z0-9_-]+").Value;
        Assert.NotEmpty(link);
        var token = link[(link.IndexOf("t=", StringComparison.Ordinal) + 2)..];
        // The token from the mail must not be in the database in readable form.
        Assert.DoesNotContain(token, await backend.SnapshotAsync());

        var (pageStatus, page) = await anon.GetAsync("halvo/reset", ("t", token));
        Assert.Equal(200, pageStatus);
        Assert.Contains("type=\"password\"", page);

        // Two different passwords are refused without using up the token: the next request sends
        // the same one and succeeds. Opening the page before did not use it up either.
        Assert.Equal(400, (await anon.PostAsync("halvo/reset", ("t", token), ("pass", "abcdef"), ("pass2", "abcdeg"))).Status);
        Assert.Equal(200, (await anon.PostAsync("halvo/reset", ("t", token), ("pass", "new password"), ("pass2", "new password"))).Status);
        Assert.Equal((200, "-1"), await SignIn(anon, email, "old password"));
        Assert.Equal((200, id.ToString(CultureInfo.InvariantCulture)), await SignIn(anon, email, "new password"));
        // Used once, and the sessions of before are over.
        Assert.Equal(404, (await anon.GetAsync("halvo/reset", ("t", token))).Status);
        Assert.Equal(401, (await oldSession.ReadOneAsync($"SELECT * FROM `halvoaccount` WHERE `id` = {id}")).Status);
    }

    /// <summary>
    /// The account has a Facebook id and "0" for its password, so there is nothing to reset and the
    /// body says how the user signs in instead.
    /// </summary>
    [BackendFact]
    public async Task Recovery_of_a_facebook_account_answers_Facebook()
    {
        using var anon = backend.Client();
        var email = NewEmail();
        await anon.SignUpAsync(email, "0", facebook: "fb" + Guid.NewGuid().ToString("N"));
        Assert.Equal((200, "Facebook"), Short(await anon.PostAsync("halvo/halvov2/recoverpassv2.php", ("email", email))));
    }

    [BackendFact]
    public async Task Deletion_removes_the_account_its_history_and_its_tokens()
    {
        using var anon = backend.Client();
        var email = NewEmail();
        var (id, me) = await anon.SignUpAsync(email, "secret");
        var (otherId, other) = await anon.SignUpAsync();
        // A history entry and a failed sign-in are made first, so that there is more than the
        // account row for the deletion to clear.
        await me.PostAsync("halvo/2019/trackermanager.php", ("idSession", "101"), ("idUser", id.ToString(CultureInfo.InvariantCulture)));
        await SignIn(anon, email, "a typo");

        // No token gives 401, another account's token 403. Both come before the real deletion,
        // which would fail if either had removed the account.
        Assert.Equal(401, (await anon.PostAsync("halvo/halvov2/deleteaccount.php", ("accountid", id.ToString(CultureInfo.InvariantCulture)))).Status);
        Assert.Equal(403, (await other.PostAsync("halvo/halvov2/deleteaccount.php", ("accountid", id.ToString(CultureInfo.InvariantCulture)))).Status);
        Assert.Equal(200, (await me.PostAsync("halvo/halvov2/deleteaccount.php", ("accountid", id.ToString(CultureInfo.InvariantCulture)))).Status);

        Assert.Empty(await backend.QueryAsync("SELECT 1 FROM halvoaccount WHERE \"id\" = @i", ("@i", id)));
        Assert.Empty(await backend.QueryAsync("SELECT 1 FROM halvosession WHERE \"idplayer\" = @i", ("@i", id)));
        Assert.Empty(await backend.QueryAsync("SELECT 1 FROM halvo_token WHERE \"account\" = @i", ("@i", id)));
        // Throttle keys end with the address, hence the match on the tail instead of on an account
        // id.
        Assert.Empty(await backend.QueryAsync("SELECT 1 FROM halvo_throttle WHERE \"key\" LIKE @k", ("@k", "%" + email)));
        // The deleted account's token must stop working while the other account can still be read.
        Assert.Equal(401, (await me.ReadOneAsync($"SELECT * FROM `halvoaccount` WHERE `id` = {id}")).Status);
        Assert.Equal(200, (await other.ReadOneAsync($"SELECT * FROM `halvoaccount` WHERE `id` = {otherId}")).Status);
    }

    /// <summary>
    /// A write that checks the account before the deletion and stores its row after it would leave
    /// an orphan. That depends on timing, so six rounds are run, each with a new account.
    /// </summary>
    [BackendFact]
    public async Task Deletion_racing_the_accounts_own_writes_leaves_nothing_of_it()
    {
        using var anon = backend.Client();
        for (var round = 0; round < 6; round++)
        {
            var email = NewEmail();
            var (id, me) = await anon.SignUpAsync(email, "secret");
            var u = id.ToString(CultureInfo.InvariantCulture);
            // The answer to the first call is the history id that one of the racing writes sends
            // back to add its feedback.
            var h = (await me.PostAsync("halvo/2019/trackermanager.php", ("idSession", "101"), ("idUser", u))).Body;
            // These are functions, not running tasks, so nothing starts before the race and each
            // can be started several times. Sign-in is among them because it would store a new
            // token for the account.
            Func<Task<int>>[] writes =
            [
                async () => (await me.PostAsync("halvo/2019/trackermanager.php", ("idSession", "102"), ("idUser", u))).Status,
                async () => (await me.PostAsync("halvo/2019/trackermanager.php", ("idUser", u), ("Feedback", "late"), ("idHistorique", h))).Status,
                async () => (await me.GetAsync("halvo/answerquestion.php", ("playerid", u), ("question", "q"), ("answer", "a"))).Status,
                async () => (await me.PostAsync("halvo/event.php", ("name", "Halvo_play"), ("params", "{}"))).Status,
                async () => (await me.GetAsync("halvo/levelup.php", ("email", email), ("level", "2"))).Status,
                async () => (await me.PostAsync("halvo/halvov2/registertoemail.php", ("name", "Ann"), ("email", NewEmail()), ("listid", "7"))).Status,
                async () => (await anon.PostAsync("halvo/halvov2/signin2019.php", ("email", email), ("pass", "secret"))).Status,
            ];
            // ToList queues all 4 * 7 = 28 writes on the thread pool; the deletion is queued after
            // them and competes with those that have not finished.
            var racing = Enumerable.Range(0, 4).SelectMany(_ => writes).Select(w => Task.Run(w)).ToList();
            racing.Insert(racing.Count / 2, Task.Run(async () => (await me.PostAsync("halvo/halvov2/deleteaccount.php", ("accountid", u))).Status));
            var statuses = await Task.WhenAll(racing);
            // A write may win or find its account gone, so several statuses are fine; a 500 would
            // mean that the collision itself went unhandled.
            Assert.DoesNotContain(500, statuses);

            // Every table here is searched by its account column. A new table that stores rows per
            // account belongs in this list, and a write that fills it in the race above.
            foreach (var (table, column) in new[] { ("halvoaccount", "id"), ("halvosession", "idplayer"), ("halvo_token", "account"), ("halvo_answer", "account"),
                         ("halvo_report", "account"), ("halvo_event", "account"), ("halvo_mailinglist", "account"), ("halvo_known_client", "account") })
            {
                // The table name sits on both sides so that a failure tells which table still has
                // rows.
                Assert.Equal((table, 0), (table, (await backend.QueryAsync($"SELECT 1 FROM {table} WHERE \"{column}\" = @a", ("@a", id))).Count));
            }
        }
    }

    [BackendFact]
    public async Task Log_out_revokes_only_the_callers_token()
    {
        using var anon = backend.Client();
        var email = NewEmail();
        var (id, first) = await anon.SignUpAsync(email, "secret");
        // A second sign-in gives the same account a second token, so the test can tell ending one
        // session from ending them all.
        var (_, _, r) = await anon.PostAsync("halvo/halvov2/signin2019.php", ("email", email), ("pass", "secret"));
        using var second = anon.As(r.Headers.GetValues("X-Halvo-Token").Single());
        Assert.Equal(200, (await first.PostAsync("halvo/logout.php")).Status);
        Assert.Equal(401, (await first.ReadOneAsync($"SELECT * FROM `halvoaccount` WHERE `id` = {id}")).Status);
        Assert.Equal(200, (await second.ReadOneAsync($"SELECT * FROM `halvoaccount` WHERE `id` = {id}")).Status);
        // Without a token there is nothing to revoke, and the answer is 401.
        Assert.Equal(401, (await anon.PostAsync("halvo/logout.php")).Status);
    }

    [BackendFact]
    public async Task The_mailing_list_takes_a_signed_in_address()
    {
        using var anon = backend.Client();
        var (id, me) = await anon.SignUpAsync();
        var email = NewEmail();
        Assert.Equal(401, (await anon.PostAsync("halvo/halvov2/registertoemail.php", ("name", "Ann"), ("email", email), ("listid", "7"))).Status);
        Assert.Equal(200, (await me.PostAsync("halvo/halvov2/registertoemail.php", ("name", "Ann"), ("email", email), ("listid", "7"))).Status);
        // The same address and list again, with another name: the row is updated, not doubled, so
        // one row with "Ann B" is expected.
        Assert.Equal(200, (await me.PostAsync("halvo/halvov2/registertoemail.php", ("name", "Ann B"), ("email", email), ("listid", "7"))).Status);
        var rows = await backend.QueryAsync("SELECT \"name\", \"account\" FROM halvo_mailinglist WHERE \"email\" = @e", ("@e", email));
        var row = Assert.Single(rows);
        // Convert accepts whichever integer type the database driver returns for the column.
        Assert.Equal(("Ann B", id), ((string)row[0]!, Convert.ToInt32(row[1], CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// The first text is a label for the test's output; only the second is sent.
    /// </summary>
    public static TheoryData<string, string> BadAddresses => new()
    {
        { "a list", "ann@example.org, eve@example.org" },
        { "a header", "ann@example.org\r\nBcc: eve@example.org" },
        { "a display name", "Ann <ann@example.org>" },
        { "two at signs", "ann@@example.org" },
        { "150,000 characters", new string('a', 150_000) + "@example.org" },
        { "an empty text", "" },
    };

    /// <summary>
    /// Three routes set an address: sign-up, the late UPDATE and the mailing list. Each must answer
    /// 400 and store nothing. The empty text is refused here, where a password comes with it;
    /// sign-ups with a social id and the password "0" do pass with an empty address.
    /// </summary>
    [BackendTheory]
    [MemberData(nameof(BadAddresses))]
    public async Task Anything_but_one_sane_address_is_refused_wherever_an_address_is_set(string what, string address)
    {
        using var anon = backend.Client();
        var (id, me) = await anon.SignUpAsync();
        var before = await backend.SnapshotAsync();
        var signUp = await anon.PostAsync("halvo/halvov2/signuphalvo2020.php",
            ("name", "Ann"), ("email", address), ("facebook", "0"), ("apple", "0"), ("pass", "secret"), ("lg", "en"), ("platform", "1"), ("split", "1"));
        // Quotes are doubled so the address stays one SQL literal and is judged as an address, not
        // as a broken statement.
        var late = await me.WriteAsync($"UPDATE `halvoaccount` SET `name` = 'Ann', `facebookid` = '0', `email` = '{address.Replace("'", "''")}', `password` = 'secret' WHERE `id` = {id}");
        var list = await me.PostAsync("halvo/halvov2/registertoemail.php", ("name", "Ann"), ("email", address), ("listid", "7"));
        // The label is in both tuples only to show in the message which address failed.
        Assert.Equal((400, 400, 400, what), (signUp.Status, late.Status, list.Status, what));
        Assert.Equal(before, await backend.SnapshotAsync());
    }

    /// <summary>
    /// PostgreSQL bounds the size of an index entry and SQLite has no such bound, so without a
    /// length check of its own the server could answer differently on each. Both the UPDATE and the
    /// sign-up must give 400.
    /// </summary>
    [BackendFact]
    public async Task Identity_columns_longer_than_an_index_holds_are_refused_alike_on_both_databases()
    {
        using var anon = backend.Client();
        var (id, me) = await anon.SignUpAsync();
        var before = await backend.SnapshotAsync();
        Assert.Equal(400, (await me.WriteAsync($"UPDATE `halvoaccount` SET `name` = 'Fb', `facebookid` = '{new string('7', 3000)}', `email` = '', `password` = '0' WHERE `id` = {id}")).Status);
        Assert.Equal(400, (await anon.PostAsync("halvo/halvov2/signuphalvo2020.php",
            ("name", "Fb"), ("email", ""), ("facebook", new string('7', 3000)), ("apple", "0"), ("pass", "0"), ("lg", "en"), ("platform", "1"), ("split", "1"))).Status);
        Assert.Equal(before, await backend.SnapshotAsync());
    }

    [BackendTheory]
    [InlineData("facebook")]
    [InlineData("apple")]
    public async Task Concurrent_sign_ups_with_one_social_id_make_one_account(string field)
    {
        using var anon = backend.Client();
        var social = field + Guid.NewGuid().ToString("N");
        // The eight requests differ in nothing, and name and empty address are no ground for
        // refusal, so only the shared social id can turn seven of them away.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => anon.PostAsync("halvo/halvov2/signuphalvo2020.php",
            ("name", "Twin"), ("email", ""), ("facebook", field == "facebook" ? social : "0"), ("apple", field == "apple" ? social : "0"),
            ("pass", "0"), ("lg", "en"), ("platform", "1"), ("split", "1"))));
        // Which request wins is open, so the statuses are sorted before the comparison: one 200,
        // then seven 409.
        Assert.Equal([200, 409, 409, 409, 409, 409, 409, 409], answers.Select(a => a.Status).Order());
        // The form field and the database column have different names for Facebook, but the same
        // name for Apple.
        var column = field == "facebook" ? "facebookid" : "apple";
        Assert.Single(await backend.QueryAsync($"SELECT 1 FROM halvoaccount WHERE \"{column}\" = @s", ("@s", social)));
    }

    [BackendFact]
    public async Task An_account_cannot_take_the_facebook_id_of_another()
    {
        using var anon = backend.Client();
        var facebook = "fb" + Guid.NewGuid().ToString("N");
        await anon.SignUpAsync("0", "0", facebook: facebook);
        var (id, me) = await anon.SignUpAsync();
        // The sign-up route refuses a taken id with 409; this checks that the UPDATE route keeps
        // the same rule.
        Assert.Equal(409, (await me.WriteAsync($"UPDATE `halvoaccount` SET `name` = 'Me', `facebookid` = '{facebook}', `email` = '', `password` = '0' WHERE `id` = {id}")).Status);
    }

    [BackendFact]
    public async Task A_mailing_list_row_belongs_to_the_account_that_registered_it()
    {
        using var anon = backend.Client();
        var (ann, annClient) = await anon.SignUpAsync();
        var (_, eve) = await anon.SignUpAsync();
        var email = NewEmail();
        Assert.Equal(200, (await annClient.PostAsync("halvo/halvov2/registertoemail.php", ("name", "Ann"), ("email", email), ("listid", "7"))).Status);
        // Eve names the same address and list, which for Ann herself would be an update. For
        // another account it is a 403, and the row must keep Ann's name and id.
        Assert.Equal(403, (await eve.PostAsync("halvo/halvov2/registertoemail.php", ("name", "Eve"), ("email", email), ("listid", "7"))).Status);
        var row = Assert.Single(await backend.QueryAsync("SELECT \"name\", \"account\" FROM halvo_mailinglist WHERE \"email\" = @e", ("@e", email)));
        Assert.Equal(("Ann", ann), ((string)row[0]!, Convert.ToInt32(row[1], CultureInfo.InvariantCulture)));
        // Eve can still register a different address, so the refusal concerns the row and not her
        // account.
        Assert.Equal(200, (await eve.PostAsync("halvo/halvov2/registertoemail.php", ("name", "Eve"), ("email", NewEmail()), ("listid", "7"))).Status);
    }

    [BackendFact]
    public async Task A_token_expires_after_the_idle_time_and_each_use_renews_it()
    {
        using var anon = backend.Client();
        var (id, me) = await anon.SignUpAsync();
        var read = $"SELECT * FROM `halvoaccount` WHERE `id` = {id}";
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // Sets the last use in the database directly, in Unix seconds, so the test can age a token
        // without waiting.
        async Task LastUse(long at) =>
            await backend.QueryAsync("UPDATE halvo_token SET \"used\" = @u WHERE \"account\" = @a", ("@u", at), ("@a", id));

        // 86,400 seconds make a day. A token idle for 89 days is accepted and one idle for 91 is
        // refused, so the limit lies between the two.
        await LastUse(now - 89 * 86400);
        Assert.Equal(200, (await me.ReadOneAsync(read)).Status);
        var used = Convert.ToInt64(Assert.Single(await backend.QueryAsync("SELECT \"used\" FROM halvo_token WHERE \"account\" = @a", ("@a", id)))[0], CultureInfo.InvariantCulture);
        // The read must have moved the last use from 89 days ago to now; a minute either way
        // allows for a slow run.
        Assert.InRange(used, now - 60, now + 60);

        await LastUse(now - 91 * 86400);
        Assert.Equal(401, (await me.ReadOneAsync(read)).Status);
    }

    [BackendFact]
    public async Task The_late_account_statement_sets_a_password_only_on_a_guest_and_signs_out_its_other_sessions()
    {
        using var anon = backend.Client();
        var (id, me) = await anon.SignUpAsync();
        // A second session of the guest is written straight into the table. Only the hash is
        // stored, as the server does, and the clear token is kept for the client below.
        var other = Accounts.Tokens.New();
        await backend.QueryAsync("INSERT INTO halvo_token (\"hash\", \"account\", \"created\", \"used\") VALUES (@h, @a, @t, @t)",
            ("@h", Accounts.Tokens.HashOf(other)), ("@a", id), ("@t", DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
        var email = NewEmail();
        // Builds the statement that turns a guest into a full account; the calls below differ only
        // in the password.
        string Late(string pass) => $"UPDATE `halvoaccount` SET `name` = 'Ann', `facebookid` = '0', `email` = '{email}', `password` = '{pass}' WHERE `id` = {id}";

        // The oversized password is tried first, while the account is still a guest, so the 400 is
        // about its length and not about a password already set.
        Assert.Equal(400, (await me.WriteAsync(Late(new string('p', 1025)))).Status);
        Assert.Equal((200, "1"), await me.WriteAsync(Late("first secret")));
        var read = $"SELECT * FROM `halvoaccount` WHERE `id` = {id}";
        // The session that set the password goes on working; the other one of the same account is
        // ended.
        Assert.Equal(200, (await me.ReadOneAsync(read)).Status);
        using (var otherClient = anon.As(other))
            Assert.Equal(401, (await otherClient.ReadOneAsync(read)).Status);

        // Once there is a password, a token alone cannot replace or remove it.
        var before = await backend.SnapshotAsync();
        Assert.Equal(403, (await me.WriteAsync(Late("taken over"))).Status);
        Assert.Equal(403, (await me.WriteAsync(Late("0"))).Status);
        Assert.Equal(before, await backend.SnapshotAsync());
        // The first password still signs in, so neither of the refused statements changed it.
        Assert.Equal((200, id.ToString(CultureInfo.InvariantCulture)), await SignIn(anon, email, "first secret"));
    }

    /// <summary>
    /// Leaves out the response, which has no useful equality, so that status and body can be
    /// compared as one tuple.
    /// </summary>
    static (int, string) Short((int Status, string Body, HttpResponseMessage _) r) => (r.Status, r.Body);
}

/// <summary>
/// The nested server gives this class a backend of its own with the low limits, so the ordinary
/// account tests are not throttled by them.
/// </summary>
public sealed class ThrottleSqliteTests(ThrottleSqliteTests.Server b) : ThrottleSuite<ThrottleSqliteTests.Server>(b)
{
    public sealed class Server : SqliteBackend
    {
        /// <summary>
        /// Limits is static in a generic class, so a type argument is needed to name it; it does
        /// not change the values.
        /// </summary>
        protected override void Adjust(Hosting.ServerSettings s) => ThrottleSuite<Server>.Limits(s);
    }
}

public sealed class ThrottlePostgresTests(ThrottlePostgresTests.Server b) : ThrottleSuite<ThrottlePostgresTests.Server>(b)
{
    public sealed class Server : PostgresBackend
    {
        protected override void Adjust(Hosting.ServerSettings s) => ThrottleSuite<Server>.Limits(s);
    }
}

/// <summary>Sign-in and recovery limits per account and per client: 429 with Retry-After once over.</summary>
public abstract class ThrottleSuite<TBackend>(TBackend backend) : IClassFixture<TBackend> where TBackend : Backend
{
    /// <summary>
    /// The limits per account are low enough to reach in a few requests. Those per client are far
    /// out of reach, because the tests of the class all call from one address and would otherwise
    /// block each other.
    /// </summary>
    public static void Limits(Hosting.ServerSettings s)
    {
        s.Throttle.SignInPerAccount = 3;
        s.Throttle.SignInPerClient = 1000;
        s.Throttle.RecoveryPerAccount = 2;
        s.Throttle.RecoveryPerClient = 1000;
    }

    [BackendFact]
    public async Task Failed_sign_ins_of_one_account_answer_429_with_retry_after_even_for_the_right_password()
    {
        using var anon = backend.Client();
        var email = $"t{Guid.NewGuid():N}@example.org";
        await anon.SignUpAsync(email, "right one");
        for (var i = 0; i < 3; i++)
            Assert.Equal("-1", (await anon.PostAsync("halvo/halvov2/signin2019.php", ("email", email), ("pass", "wrong"))).Body);
        // Three failures use up the limit, so the right password gets 429 as well. If it were let
        // through, guessing could go on past the limit and still succeed.
        var (status, _, r) = await anon.PostAsync("halvo/halvov2/signin2019.php", ("email", email), ("pass", "right one"));
        Assert.Equal(429, status);
        var retry = r.Headers.RetryAfter!.Delta!.Value;
        // Retry-After is read as a number of seconds; it must be at least 1 and no longer than the
        // window over which attempts are counted.
        Assert.InRange(retry.TotalSeconds, 1, backend.Settings.Throttle.WindowSeconds);

        // Another account is not held back by it.
        var other = $"t{Guid.NewGuid():N}@example.org";
        await anon.SignUpAsync(other, "pw other");
        Assert.Equal(200, (await anon.PostAsync("halvo/halvov2/signin2019.php", ("email", other), ("pass", "pw other"))).Status);
    }

    /// <summary>
    /// All 16 are sent before any answer is awaited. Counting an attempt only after its password
    /// was checked would let more than three through; the limit must hold at once, which leaves 16
    /// - 3 = 13 refusals.
    /// </summary>
    [BackendFact]
    public async Task A_burst_of_concurrent_wrong_sign_ins_gets_no_more_answers_than_the_limit()
    {
        using var anon = backend.Client();
        var email = $"b{Guid.NewGuid():N}@example.org";
        await anon.SignUpAsync(email, "right one");
        var answers = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => anon.PostAsync("halvo/halvov2/signin2019.php", ("email", email), ("pass", "wrong"))));
        Assert.Equal(3, answers.Count(a => a.Body == "-1"));
        Assert.Equal(13, answers.Count(a => a.Status == 429));
    }

    [BackendFact]
    public async Task Recovery_requests_are_limited_per_address()
    {
        using var anon = backend.Client();
        var email = $"r{Guid.NewGuid():N}@example.org";
        await anon.SignUpAsync(email, "pw");
        // These requests succeed and still count: with a limit of 2 the third is refused, so one
        // address cannot be flooded with mails.
        Assert.Equal(200, (await anon.PostAsync("halvo/halvov2/recoverpassv2.php", ("email", email))).Status);
        Assert.Equal(200, (await anon.PostAsync("halvo/halvov2/recoverpassv2.php", ("email", email))).Status);
        var (status, _, r) = await anon.PostAsync("halvo/halvov2/recoverpassv2.php", ("email", email));
        Assert.Equal(429, status);
        Assert.NotNull(r.Headers.RetryAfter);
    }
}

/// <summary>
/// The fixture's server keeps its count for the whole class, and the one test uses it up. Another
/// sign-in test added here would start with the limit already spent, which is why tests elsewhere
/// create this server anew.
/// </summary>
public sealed class ClientThrottleTests(ClientThrottleTests.Server b) : IClassFixture<ClientThrottleTests.Server>
{
    public sealed class Server : SqliteBackend
    {
        protected override void Adjust(Hosting.ServerSettings s) => s.Throttle.SignInPerClient = 4;
    }

    [Fact]
    public async Task Failed_sign_ins_from_one_client_over_many_addresses_answer_429()
    {
        using var anon = b.Client();
        // Each attempt names another address, so no account gets near a limit of its own; only the
        // count of the client reaches 4. Addresses without an account count too.
        for (var i = 0; i < 4; i++)
            Assert.Equal("0", (await anon.PostAsync("halvo/halvov2/signin2019.php", ("email", $"nobody{i}@example.org"), ("pass", "x"))).Body);
        var (status, _, r) = await anon.PostAsync("halvo/halvov2/signin2019.php", ("email", "nobody-else@example.org"), ("pass", "x"));
        Assert.Equal(429, status);
        Assert.NotNull(r.Headers.RetryAfter);
    }
}

/// <summary>The limit per client address does not lock out the regular users behind that address.</summary>
public sealed class KnownClientThrottleTests
{
    [Fact]
    public async Task A_throttled_address_still_lets_in_the_accounts_that_signed_in_from_it_before()
    {
        // Started by hand and not as a fixture, so the count begins at zero; InitializeAsync,
        // which xUnit calls on a fixture, has to be called here.
        await using var b = new ClientThrottleTests.Server();
        await b.InitializeAsync();
        using var anon = b.Client();
        var (regular, newcomer) = ($"k{Guid.NewGuid():N}@example.org", $"n{Guid.NewGuid():N}@example.org");
        await anon.SignUpAsync(regular, "my own");
        await anon.SignUpAsync(newcomer, "mine too");
        // This success is what makes the address known for the regular account. The newcomer has
        // only signed up, and that does not count as a sign-in.
        Assert.Equal(200, (await anon.PostAsync("halvo/halvov2/signin2019.php", ("email", regular), ("pass", "my own"))).Status);

        // Someone behind the same address sprays guesses until the address is over its limit.
        for (var i = 0; i < 6; i++)
            await anon.PostAsync("halvo/halvov2/signin2019.php", ("email", $"victim{i}@example.org"), ("pass", "123456"));
        Assert.Equal(429, (await anon.PostAsync("halvo/halvov2/signin2019.php", ("email", "victim9@example.org"), ("pass", "123456"))).Status);

        // Both accounts now send their right password from the same address: the regular one gets
        // in, the newcomer is refused with 429.
        var (status, body, _) = await anon.PostAsync("halvo/halvov2/signin2019.php", ("email", regular), ("pass", "my own"));
        Assert.Equal((200, true), (status, int.TryParse(body, out _)));
        Assert.Equal(429, (await anon.PostAsync("halvo/halvov2/signin2019.php", ("email", newcomer), ("pass", "mine too"))).Status);
    }
}

public sealed class ForwardedClientThrottleTests(ForwardedClientThrottleTests.Server b) : IClassFixture<ForwardedClientThrottleTests.Server>
{
    public sealed class Server : SqliteBackend
    {
        protected override void Adjust(Hosting.ServerSettings s)
        {
            // With ForwardedFor on, the client is taken from X-Forwarded-For and not from the
            // connection, which would be the same for each request here.
            s.ForwardedFor = true;
            s.Throttle.SignInPerClient = 2;
        }
    }

    /// <summary>
    /// Sends a sign-in that fails, under the given X-Forwarded-For value. The request is built by
    /// hand because it needs that header.
    /// </summary>
    async Task<int> SignInFrom(ServerClient c, string forwarded, string email)
    {
        using var m = new HttpRequestMessage(HttpMethod.Post, "halvo/halvov2/signin2019.php")
        {
            Content = new FormUrlEncodedContent([new("email", email), new("pass", "x")]),
        };
        m.Headers.Add("X-Forwarded-For", forwarded);
        return (int)(await c.SendAsync(m)).StatusCode;
    }

    [Fact]
    public async Task Behind_a_proxy_each_forwarded_client_has_its_own_count()
    {
        using var anon = b.Client();
        // The client may put anything first; the proxy's own entry is the last one.
        Assert.Equal(200, await SignInFrom(anon, "1.1.1.1, 10.0.0.1", "a1@example.org"));
        Assert.Equal(200, await SignInFrom(anon, "2.2.2.2, 10.0.0.1", "a2@example.org"));
        // The first entry is new each time but the last is the same, so this is the third failure
        // of one client with a limit of 2. Counting by the first entry would give three clients
        // and no refusal.
        Assert.Equal(429, await SignInFrom(anon, "3.3.3.3, 10.0.0.1", "a3@example.org"));
        // A different last entry is a different client and starts its own count.
        Assert.Equal(200, await SignInFrom(anon, "10.0.0.2", "a4@example.org"));
    }
}

/// <summary>What a caller without an account can make is limited per address: accounts, events, builds of long audio.</summary>
public sealed class AnonymousLimitTests
{
    /// <summary>
    /// Each test starts its own instance, so the counts, the accounts and the cache are empty at
    /// the beginning.
    /// </summary>
    public sealed class Server : SqliteBackend
    {
        protected override void Adjust(Hosting.ServerSettings s)
        {
            s.Throttle.SignUpPerClient = 3;
            s.Throttle.AnonymousEventsPerClient = 3;
            s.Throttle.AssemblyPerClient = 2;
            // The setting is in megabytes, so the division turns 20,000 bytes into about 0.019.
            s.CdnCacheMegabytes = 20_000 / 1048576.0; // room for one of the two stories, not both
        }
    }

    [Fact]
    public async Task Sign_ups_from_one_address_answer_429_once_over_the_limit()
    {
        await using var b = new Server();
        await b.InitializeAsync();
        using var anon = b.Client();
        for (var i = 0; i < 3; i++)
            await anon.SignUpAsync();
        var (status, _, r) = await anon.PostAsync("halvo/halvov2/signuphalvo2020.php",
            ("name", "Guest"), ("email", "0"), ("facebook", "0"), ("apple", "0"), ("pass", "0"), ("lg", "en"), ("platform", "1"), ("split", "1"));
        Assert.Equal(429, status);
        Assert.NotNull(r.Headers.RetryAfter);
        // The whole table can be counted because this server has no other test's accounts: three
        // were made, and the refused fourth left no row.
        Assert.Equal(3, (await b.QueryAsync("SELECT 1 FROM halvoaccount")).Count);
    }

    [Fact]
    public async Task Anonymous_events_are_limited_per_address_and_events_of_an_account_are_not()
    {
        await using var b = new Server();
        await b.InitializeAsync();
        using var anon = b.Client();
        // Signing up draws on a different count, so the address still has its three anonymous
        // events.
        var (_, me) = await anon.SignUpAsync();
        for (var i = 0; i < 3; i++)
            Assert.Equal(200, (await anon.PostAsync("halvo/event.php", ("name", "Halvo_Register_screen"), ("params", "{}"))).Status);
        Assert.Equal(429, (await anon.PostAsync("halvo/event.php", ("name", "Halvo_Register_screen"), ("params", "{}"))).Status);
        // Five events exceed the anonymous limit of 3 and come from an address already over it,
        // yet each must pass because the token names an account.
        for (var i = 0; i < 5; i++)
            Assert.Equal(200, (await me.PostAsync("halvo/event.php", ("name", "Halvo_play"), ("params", "{}"))).Status);
    }

    [Fact]
    public async Task Builds_of_long_audio_are_limited_per_address_and_the_cache_keeps_within_its_bound()
    {
        await using var b = new Server();
        await b.InitializeAsync();
        // The audio comes from the content address and not from the API address, so a plain client
        // without a token is used.
        using var http = new HttpClient { BaseAddress = b.Cdn };
        var cache = Path.Combine(b.DataDir, "cdn-cache");
        Assert.Equal(System.Net.HttpStatusCode.OK, (await http.GetAsync(TestContent.Story)).StatusCode);
        Assert.Equal(System.Net.HttpStatusCode.OK, (await http.GetAsync(TestContent.Story)).StatusCode); // from the cache: no build
        // The second build and the last one allowed. Both stories do not fit into 20,000 bytes, so
        // storing this one pushes the first out.
        Assert.Equal(System.Net.HttpStatusCode.OK, (await http.GetAsync(TestContent.Story2)).StatusCode);
        Assert.InRange(Directory.GetFiles(cache).Sum(f => new FileInfo(f).Length), 1, 20_000);
        Assert.Single(Directory.GetFiles(cache));

        // The first story went to make room; building it again is one build too many for this address.
        var again = await http.GetAsync(TestContent.Story);
        Assert.Equal(429, (int)again.StatusCode);
        Assert.NotNull(again.Headers.RetryAfter);
    }
}

public sealed class UntrustedForwarderThrottleTests(UntrustedForwarderThrottleTests.Server b) : IClassFixture<UntrustedForwarderThrottleTests.Server>
{
    /// <summary>Behind a proxy at another address: this loopback client is not it, so its X-Forwarded-For counts for nothing.</summary>
    public sealed class Server : SqliteBackend
    {
        /// <summary>
        /// The named proxy is not the address this test connects from, so the connection itself is
        /// counted, with a limit of 2.
        /// </summary>
        protected override void Adjust(Hosting.ServerSettings s)
        {
            s.ForwardedFor = true;
            s.ProxyAddresses = "192.0.2.10";
            s.Throttle.SignInPerClient = 2;
        }
    }

    [Fact]
    public async Task A_client_that_is_not_the_proxy_cannot_spread_its_failures_over_forged_addresses()
    {
        using var anon = b.Client();
        var statuses = new List<int>();
        string[] addresses = ["1.1.1.1", "2.2.2.2", "3.3.3.3"];
        // Address and header change with each attempt, so neither an account's count nor a count
        // by header would pass 1.
        foreach (var (forged, i) in addresses.Select((f, i) => (f, i)))
        {
            using var m = new HttpRequestMessage(HttpMethod.Post, "halvo/halvov2/signin2019.php")
            {
                Content = new FormUrlEncodedContent([new("email", $"u{i}@example.org"), new("pass", "x")]),
            };
            m.Headers.Add("X-Forwarded-For", forged);
            statuses.Add((int)(await anon.SendAsync(m)).StatusCode);
        }
        // The third attempt is refused because all three were counted under the one address they
        // really came from.
        Assert.Equal([200, 200, 429], statuses);
    }
}
