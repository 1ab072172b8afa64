using System.Text.RegularExpressions;

namespace Halvo.Server.Tests;

public sealed class AccountSqliteTests(SqliteBackend b) : AccountSuite<SqliteBackend>(b);

public sealed class AccountPostgresTests(PostgresBackend b) : AccountSuite<PostgresBackend>(b);

/// <summary>Sign-up, sign-in, recovery, mailing list, deletion and log-out over real HTTP.</summary>
public abstract class AccountSuite<TBackend>(TBackend backend) : IClassFixture<TBackend> where TBackend : Backend
{
    static string NewEmail() => $"u{Guid.NewGuid():N}@example.org";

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
        var parts = body.Split('&');
        Assert.Equal(2, parts.Length);
        Assert.True(int.Parse(parts[0]) > guest);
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

        var (s, body, r) = await anon.PostAsync("halvo/halvov2/signin2019.php", ("email", email.ToUpperInvariant()), ("pass", "correct horse"));
        Assert.Equal((200, id.ToString()), (s, body));
        using var me = anon.As(r.Headers.GetValues("X-Halvo-Token").Single());
        Assert.Equal(200, (await me.ReadOneAsync($"SELECT * FROM `halvoaccount` WHERE `id` = {id}")).Status);

        // A guest has no password: "0" is no way in.
        var (guest, guestClient) = await anon.SignUpAsync();
        Assert.Equal((200, "0"), await SignIn(anon, "0", "0"));
        Assert.True(guest > 0 && guestClient.Token is not null);
    }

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
        Assert.Equal(before, await backend.SnapshotAsync());
    }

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
        await me.WriteAsync($"UPDATE `halvoaccount` SET `password` = 'An0ther-Secret' WHERE `id` = {id}");
        var snapshot = await backend.SnapshotAsync();
        Assert.DoesNotContain(password, snapshot);
        Assert.DoesNotContain("An0ther-Secret", snapshot);
        var hash = (string)(await backend.QueryAsync("SELECT \"password_hash\" FROM halvoaccount WHERE \"id\" = @i", ("@i", id)))[0][0]!;
        var fields = hash.Split('$');
        Assert.Equal("pbkdf2-sha512", fields[0]);
        Assert.True(int.Parse(fields[1]) >= 210_000);
        Assert.Equal(16, Convert.FromBase64String(fields[2]).Length);
    }

    [BackendFact]
    public async Task Recovery_mails_a_link_to_a_page_that_sets_a_new_password_once()
    {
        using var anon = backend.Client();
        var email = NewEmail();
        var (id, oldSession) = await anon.SignUpAsync(email, "old password");
        Assert.Equal((200, "0"), Short(await anon.PostAsync("halvo/halvov2/recoverpassv2.php", ("email", NewEmail()))));
        Assert.Equal((200, "1"), Short(await anon.PostAsync("halvo/halvov2/recoverpassv2.php", ("email", email))));

        var mail = Directory.GetFiles(Path.Combine(backend.DataDir, "outbox"), "*.eml")
            .Select(File.ReadAllText).Single(m => m.Contains("To: " + email));
        var link = Regex.Match(mail, @"http://\S+/halvo/reset\?t=[A-Za-z0-9_-]+").Value;
        Assert.NotEmpty(link);
        var token = link[(link.IndexOf("t=") + 2)..];
        Assert.DoesNotContain(token, await backend.SnapshotAsync());

        var (pageStatus, page) = await anon.GetAsync("halvo/reset", ("t", token));
        Assert.Equal(200, pageStatus);
        Assert.Contains("type=\"password\"", page);

        Assert.Equal(400, (await anon.PostAsync("halvo/reset", ("t", token), ("pass", "abcdef"), ("pass2", "abcdeg"))).Status);
        Assert.Equal(200, (await anon.PostAsync("halvo/reset", ("t", token), ("pass", "new password"), ("pass2", "new password"))).Status);
        Assert.Equal((200, "-1"), await SignIn(anon, email, "old password"));
        Assert.Equal((200, id.ToString()), await SignIn(anon, email, "new password"));
        // Used once, and the sessions of before are over.
        Assert.Equal(404, (await anon.GetAsync("halvo/reset", ("t", token))).Status);
        Assert.Equal(401, (await oldSession.ReadOneAsync($"SELECT * FROM `halvoaccount` WHERE `id` = {id}")).Status);
    }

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
        var (id, me) = await anon.SignUpAsync(NewEmail(), "secret");
        var (otherId, other) = await anon.SignUpAsync();
        await me.PostAsync("halvo/2019/trackermanager.php", ("idSession", "101"), ("idUser", id.ToString()));

        Assert.Equal(401, (await anon.PostAsync("halvo/halvov2/deleteaccount.php", ("accountid", id.ToString()))).Status);
        Assert.Equal(403, (await other.PostAsync("halvo/halvov2/deleteaccount.php", ("accountid", id.ToString()))).Status);
        Assert.Equal(200, (await me.PostAsync("halvo/halvov2/deleteaccount.php", ("accountid", id.ToString()))).Status);

        Assert.Empty(await backend.QueryAsync("SELECT 1 FROM halvoaccount WHERE \"id\" = @i", ("@i", id)));
        Assert.Empty(await backend.QueryAsync("SELECT 1 FROM halvosession WHERE \"idplayer\" = @i", ("@i", id)));
        Assert.Empty(await backend.QueryAsync("SELECT 1 FROM halvo_token WHERE \"account\" = @i", ("@i", id)));
        Assert.Equal(401, (await me.ReadOneAsync($"SELECT * FROM `halvoaccount` WHERE `id` = {id}")).Status);
        Assert.Equal(200, (await other.ReadOneAsync($"SELECT * FROM `halvoaccount` WHERE `id` = {otherId}")).Status);
    }

    [BackendFact]
    public async Task Log_out_revokes_only_the_callers_token()
    {
        using var anon = backend.Client();
        var email = NewEmail();
        var (id, first) = await anon.SignUpAsync(email, "secret");
        var (_, _, r) = await anon.PostAsync("halvo/halvov2/signin2019.php", ("email", email), ("pass", "secret"));
        using var second = anon.As(r.Headers.GetValues("X-Halvo-Token").Single());
        Assert.Equal(200, (await first.PostAsync("halvo/logout.php")).Status);
        Assert.Equal(401, (await first.ReadOneAsync($"SELECT * FROM `halvoaccount` WHERE `id` = {id}")).Status);
        Assert.Equal(200, (await second.ReadOneAsync($"SELECT * FROM `halvoaccount` WHERE `id` = {id}")).Status);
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
        Assert.Equal(200, (await me.PostAsync("halvo/halvov2/registertoemail.php", ("name", "Ann B"), ("email", email), ("listid", "7"))).Status);
        var rows = await backend.QueryAsync("SELECT \"name\", \"account\" FROM halvo_mailinglist WHERE \"email\" = @e", ("@e", email));
        var row = Assert.Single(rows);
        Assert.Equal(("Ann B", id), ((string)row[0]!, Convert.ToInt32(row[1])));
    }

    static (int, string) Short((int Status, string Body, HttpResponseMessage _) r) => (r.Status, r.Body);
}

public sealed class ThrottleSqliteTests(ThrottleSqliteTests.Server b) : ThrottleSuite<ThrottleSqliteTests.Server>(b)
{
    public sealed class Server : SqliteBackend
    {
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
        for (int i = 0; i < 3; i++)
            Assert.Equal("-1", (await anon.PostAsync("halvo/halvov2/signin2019.php", ("email", email), ("pass", "wrong"))).Body);
        var (status, _, r) = await anon.PostAsync("halvo/halvov2/signin2019.php", ("email", email), ("pass", "right one"));
        Assert.Equal(429, status);
        var retry = r.Headers.RetryAfter!.Delta!.Value;
        Assert.InRange(retry.TotalSeconds, 1, backend.Settings.Throttle.WindowSeconds);

        // Another account is not held back by it.
        var other = $"t{Guid.NewGuid():N}@example.org";
        await anon.SignUpAsync(other, "pw other");
        Assert.Equal(200, (await anon.PostAsync("halvo/halvov2/signin2019.php", ("email", other), ("pass", "pw other"))).Status);
    }

    [BackendFact]
    public async Task Recovery_requests_are_limited_per_address()
    {
        using var anon = backend.Client();
        var email = $"r{Guid.NewGuid():N}@example.org";
        await anon.SignUpAsync(email, "pw");
        Assert.Equal(200, (await anon.PostAsync("halvo/halvov2/recoverpassv2.php", ("email", email))).Status);
        Assert.Equal(200, (await anon.PostAsync("halvo/halvov2/recoverpassv2.php", ("email", email))).Status);
        var (status, _, r) = await anon.PostAsync("halvo/halvov2/recoverpassv2.php", ("email", email));
        Assert.Equal(429, status);
        Assert.NotNull(r.Headers.RetryAfter);
    }
}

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
        for (int i = 0; i < 4; i++)
            Assert.Equal("0", (await anon.PostAsync("halvo/halvov2/signin2019.php", ("email", $"nobody{i}@example.org"), ("pass", "x"))).Body);
        var (status, _, r) = await anon.PostAsync("halvo/halvov2/signin2019.php", ("email", "nobody-else@example.org"), ("pass", "x"));
        Assert.Equal(429, status);
        Assert.NotNull(r.Headers.RetryAfter);
    }
}

public sealed class ForwardedClientThrottleTests(ForwardedClientThrottleTests.Server b) : IClassFixture<ForwardedClientThrottleTests.Server>
{
    public sealed class Server : SqliteBackend
    {
        protected override void Adjust(Hosting.ServerSettings s)
        {
            s.ForwardedFor = true;
            s.Throttle.SignInPerClient = 2;
        }
    }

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
        Assert.Equal(429, await SignInFrom(anon, "3.3.3.3, 10.0.0.1", "a3@example.org"));
        Assert.Equal(200, await SignInFrom(anon, "10.0.0.2", "a4@example.org"));
    }
}

public sealed class UntrustedForwarderThrottleTests(UntrustedForwarderThrottleTests.Server b) : IClassFixture<UntrustedForwarderThrottleTests.Server>
{
    /// <summary>Behind a proxy at another address: this loopback client is not it, so its X-Forwarded-For counts for nothing.</summary>
    public sealed class Server : SqliteBackend
    {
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
        foreach (var (forged, i) in new[] { "1.1.1.1", "2.2.2.2", "3.3.3.3" }.Select((f, i) => (f, i)))
        {
            using var m = new HttpRequestMessage(HttpMethod.Post, "halvo/halvov2/signin2019.php")
            {
                Content = new FormUrlEncodedContent([new("email", $"u{i}@example.org"), new("pass", "x")]),
            };
            m.Headers.Add("X-Forwarded-For", forged);
            statuses.Add((int)(await anon.SendAsync(m)).StatusCode);
        }
        Assert.Equal([200, 200, 429], statuses);
    }
}
