/*
 * Maps the account routes to handlers that share one ServerContext and keep their state in the
 * database. A handler opens its own connection, refuses with an early return, and ends a success
 * with one short text answer. Sign-up, sign-in and recovery check their fields and pass a throttle
 * before the costly or visible work (hashing, issuing a token, sending mail). Mailing list and
 * deletion first resolve the caller's account from the request, while log-out works on the bearer
 * token alone. The text "0" in an e-mail, Facebook or Apple column means "none", and the queries
 * here rely on it.
 */
using System.Data.Common;
using System.Globalization;
using Halvo.Contract;
using Halvo.Server.Data;
using Halvo.Server.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Halvo.Server.Accounts;

/// <summary>
/// Sign-up, sign-in, password recovery, mailing list, deletion and log-out. Sign-up and sign-in keep the plain
/// answers the application parses ("id", "id&amp;…", "0", "-1") and add the session token in a header.
/// </summary>
static class AccountEndpoints
{
    /// <summary>
    /// MaxName also bounds the Facebook and Apple ids and the mailing list id. MaxPassword is
    /// applied at sign-up and at sign-in alike, before hashing; lowering it would shut out accounts
    /// whose password is longer than the new limit.
    /// </summary>
    public const int MaxName = 200, MaxPassword = 1024;

    public static IEndpointRouteBuilder MapAccounts(this IEndpointRouteBuilder app, ServerContext sc)
    {
        app.MapPost("/" + Endpoints.SignUp, ctx => SignUp(ctx, sc));
        app.MapPost("/" + Endpoints.SignIn, ctx => SignIn(ctx, sc));
        app.MapPost("/" + Endpoints.RecoverPass, ctx => Recover(ctx, sc));
        app.MapPost("/" + Endpoints.RegisterToEmail, ctx => MailingList(ctx, sc));
        app.MapPost("/" + Endpoints.DeleteAccount, ctx => Delete(ctx, sc));
        app.MapPost("/" + Endpoints.Logout, ctx => Logout(ctx, sc));
        app.MapResetPage(sc);
        return app;
    }

    /// <summary>
    /// Missing and blank fields both come out as "", so callers test the length, not null.
    /// Passwords bypass this helper because trimming would change them.
    /// </summary>
    static string Field(Fields f, string name) => (f.Text(name) ?? "").Trim();

    /// <summary>
    /// Sign-up stores the result, so a blank e-mail becomes "0" in the row, and the lookups by
    /// address exclude exactly that value.
    /// </summary>
    static string OrZero(string s) => s.Length == 0 ? "0" : s;

    /// <summary>
    /// Validates first, then throttles, then hashes, then inserts: a malformed request uses up no
    /// allowance, and a throttled one costs no hash. With id 42 the answer is "42", or
    /// "42&amp;facebook" when a Facebook id was sent.
    /// </summary>
    static async Task SignUp(HttpContext ctx, ServerContext sc)
    {
        var f = await Fields.FormAsync(ctx);
        var name = Field(f, "name");
        var email = OrZero(Field(f, "email"));
        var facebook = OrZero(Field(f, "facebook"));
        var apple = OrZero(Field(f, "apple"));
        // Read untrimmed, as in SignIn, so spaces at either end count as part of the password. A
        // missing field becomes "0", which keeps the checks below free of null.
        var pass = f.Text("pass") ?? "0";
        var lg = Field(f, "lg");
        var platform = Field(f, "platform");
        if (name.Length > MaxName || facebook.Length > MaxName || apple.Length > MaxName || lg.Length > 16 || platform.Length > 16)
        {
            await Answer.BadRequest(ctx, "a field is too long");
            return;
        }
        if (pass.Length > MaxPassword || pass.Contains('\0'))
        {
            await Answer.BadRequest(ctx, "the password is not accepted");
            return;
        }
        // No address is a guest (or a social account without one); a password needs an address to sign in with.
        if (Emails.IsNone(email) ? !Passwords.IsNone(pass) : !Emails.IsValid(email))
        {
            await Answer.BadRequest(ctx, "the e-mail address is not valid");
            return;
        }

        await using var c = await sc.Db.OpenAsync(ctx.RequestAborted);
        // Each sign-up from an address counts, guests included: accounts are what anonymous callers can create.
        if (await Throttle.RefusedAsync(ctx, sc, c, "signup", sc.Settings.Throttle.SignUpPerClient))
            return;
        // Null is stored for an account without a password; Recover later reads that null,
        // together with a Facebook id, as a social account.
        var hash = Passwords.IsNone(pass) ? null : Passwords.Hash(pass);
        int id;
        try
        {
            // RETURNING hands back the new id in the same statement, so no second query is needed.
            // The "language" column is 1 when "lg" starts with "fr" in any case ("fr-CA" gives 1;
            // "en" or a blank gives 0), while "lg" itself is stored as sent, apart from trimming.
            var v = await c.ScalarAsync("""
                INSERT INTO halvoaccount ("name", "email", "facebookid", "apple", "password_hash", "language", "lg", "platform", "datecreate", "lastopen", "goal")
                VALUES (@name, @email, @fb, @apple, @hash, @language, @lg, @platform, @now, @now, '0')
                RETURNING "id"
                """,
                ("@name", name), ("@email", email), ("@fb", facebook), ("@apple", apple), ("@hash", hash),
                ("@language", lg.StartsWith("fr", StringComparison.OrdinalIgnoreCase) ? 1 : 0), ("@lg", lg),
                ("@platform", platform), ("@now", Clock.Moment()));
            id = Convert.ToInt32(v, CultureInfo.InvariantCulture);
        }
        catch (DbException e) when (Sql.IsUniqueViolation(e))
        {
            // The unique indexes decide, so two sign-ups racing with one address or id cannot both win.
            await Answer.Refuse(ctx, StatusCodes.Status409Conflict, "an account with this e-mail address or identity exists");
            return;
        }
        // The header has to be set before the answer is written, since headers cannot change once
        // the body has started.
        ctx.Response.Headers[Endpoints.TokenHeader] = await Auth.IssueAsync(sc, c, id);
        // The application tells a Facebook sign-up by an answer in two parts.
        await Answer.Text(ctx, facebook != "0" ? $"{id}&facebook" : id.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Answers "0" for an unknown address, "-1" for a failed password and the account id on
    /// success. The account is looked up before the throttle because the gate wants to know whether
    /// this client is already known to that account.
    /// </summary>
    static async Task SignIn(HttpContext ctx, ServerContext sc)
    {
        var f = await Fields.FormAsync(ctx);
        var email = Field(f, "email");
        var pass = f.Text("pass");
        // Only a missing password is refused here; an empty one goes on to be verified like any
        // other.
        if (email.Length == 0 || pass is null || email.Length > Emails.MaxLength || pass.Length > MaxPassword)
        {
            await Answer.BadRequest(ctx, "the fields \"email\" and \"pass\" are needed");
            return;
        }
        var t = sc.Settings.Throttle;
        var gate = new ThrottleGate("signin", email, Throttle.Client(ctx, sc.Settings), t.SignInPerAccount, t.SignInPerClient, t.WindowSeconds);

        await using var c = await sc.Db.OpenAsync(ctx.RequestAborted);
        // Both stay null when no row matches. An account without a password also leaves the hash
        // null, so only the id tells the two cases apart.
        int? id = null;
        string? hash = null;
        // Lowering both sides makes the match ignore case, and excluding '0' keeps someone who
        // types "0" from matching a guest. The block closes the reader before the gate uses the
        // same connection, as many providers allow one open reader at a time.
        await using (var cmd = c.Command("SELECT \"id\", \"password_hash\" FROM halvoaccount WHERE lower(\"email\") = lower(@e) AND \"email\" <> '0'", ("@e", email)))
        await using (var r = await cmd.ExecuteReaderAsync(ctx.RequestAborted))
        {
            if (await r.ReadAsync(ctx.RequestAborted))
            {
                id = Convert.ToInt32(r.GetValue(0), CultureInfo.InvariantCulture);
                hash = await r.IsDBNullAsync(1, ctx.RequestAborted) ? null : r.GetString(1);
            }
        }
        // The attempt is counted before the hash is computed; a burst gets no more hashes than the limit.
        var wait = await gate.EnterAsync(c, knownClient: id is { } known && await gate.KnownAsync(c, known));
        if (wait > 0)
        {
            await Answer.TooMany(ctx, wait);
            return;
        }
        // Always one hash computation, whether or not the address is known.
        var ok = Passwords.Verify(pass, hash);
        // Testing the id as well as the result guarantees that id.Value exists below.
        if (id is null || !ok)
        {
            await Answer.Text(ctx, id is null ? "0" : "-1");
            return;
        }
        // Reached only with a verified password, so a failed attempt never makes the client known
        // to the account.
        await gate.SucceededAsync(c);
        await gate.RememberAsync(c, id.Value);
        ctx.Response.Headers[Endpoints.TokenHeader] = await Auth.IssueAsync(sc, c, id.Value);
        await Answer.Text(ctx, id.Value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Answers "0" for an unknown address, "Facebook" for a social account without a password and
    /// "1" once the mail is handed over. Unlike in SignIn, the gate comes before the lookup, so
    /// every address is counted alike.
    /// </summary>
    static async Task Recover(HttpContext ctx, ServerContext sc)
    {
        var f = await Fields.FormAsync(ctx);
        var email = Field(f, "email");
        if (email.Length == 0 || email.Length > Emails.MaxLength)
        {
            await Answer.BadRequest(ctx, "the field \"email\" is needed");
            return;
        }
        var t = sc.Settings.Throttle;
        var gate = new ThrottleGate("recover", email, Throttle.Client(ctx, sc.Settings), t.RecoveryPerAccount, t.RecoveryPerClient, t.WindowSeconds);

        await using var c = await sc.Db.OpenAsync(ctx.RequestAborted);
        var wait = await gate.EnterAsync(c);
        if (wait > 0)
        {
            await Answer.TooMany(ctx, wait);
            return;
        }
        // Clears the expired resets of all accounts on each admitted request, whether or not this
        // address turns out to exist.
        await c.ExecAsync("DELETE FROM halvo_reset WHERE \"expires\" < @now", ("@now", Clock.UnixNow()));

        int? id = null;
        string? address = null;
        var social = false;
        await using (var cmd = c.Command("SELECT \"id\", \"facebookid\", \"password_hash\", \"email\" FROM halvoaccount WHERE lower(\"email\") = lower(@e) AND \"email\" <> '0'", ("@e", email)))
        await using (var r = await cmd.ExecuteReaderAsync(ctx.RequestAborted))
        {
            if (await r.ReadAsync(ctx.RequestAborted))
            {
                id = Convert.ToInt32(r.GetValue(0), CultureInfo.InvariantCulture);
                // Both conditions are needed: a Facebook account that also has a password still
                // gets a link.
                social = r.GetString(1) != "0" && await r.IsDBNullAsync(2, ctx.RequestAborted);
                // The mail goes to the stored spelling, which may differ in case from the one
                // typed.
                address = r.GetString(3);
            }
        }
        if (id is null)
        {
            await Answer.Text(ctx, "0");
            return;
        }
        if (social)
        {
            await Answer.Text(ctx, "Facebook");
            return;
        }
        if (!Emails.IsValid(address))
        {
            // Stored before addresses were checked: no mail goes to a list or a malformed text.
            await Answer.Refuse(ctx, StatusCodes.Status409Conflict, "this account's address cannot receive mail");
            return;
        }
        // Checked before the token is made, so no reset row is left behind for a link that cannot
        // be built.
        if (ResetPage.LinkBase(ctx, sc.Settings) is not { } linkBase)
        {
            await Answer.Refuse(ctx, StatusCodes.Status503ServiceUnavailable, "recovery mail is not set up on this server (PublicUrl)");
            return;
        }
        var token = Tokens.New();
        // Only the token's hash is stored; the token itself appears just in the mailed link. The
        // row goes in before the mail is sent, so the link has its row by the time it arrives.
        await c.ExecAsync("INSERT INTO halvo_reset (\"hash\", \"account\", \"expires\") VALUES (@h, @a, @x)",
            ("@h", Tokens.HashOf(token)), ("@a", id.Value), ("@x", Clock.UnixNow() + ResetPage.LifetimeSeconds));
        // Joined without a separator, so linkBase must end in a slash.
        var link = linkBase + "halvo/reset?t=" + token;
        // The text promises an hour, while the row's expiry comes from ResetPage.LifetimeSeconds;
        // change the two together.
        await Mailer.SendAsync(sc, address!, "Halvo: choose a new password",
            $"Hello,\r\n\r\nTo choose a new password for Halvo, open this link within an hour:\r\n\r\n{link}\r\n\r\nIf you did not ask for it, ignore this mail.\r\n");
        await Answer.Text(ctx, "1");
    }

    /// <summary>
    /// The caller is identified before the fields are checked, so a request without a valid account
    /// is unauthorized whatever it contains. A blank list id is accepted and stored as "".
    /// </summary>
    static async Task MailingList(HttpContext ctx, ServerContext sc)
    {
        var f = await Fields.FormAsync(ctx);
        await using var c = await sc.Db.OpenAsync(ctx.RequestAborted);
        var account = await Auth.AccountAsync(ctx, sc, c);
        if (account is null)
        {
            await Answer.Unauthorized(ctx);
            return;
        }
        var email = Field(f, "email");
        var name = Field(f, "name");
        var list = Field(f, "listid");
        if (!Emails.IsValid(email) || name.Length > MaxName || list.Length > MaxName)
        {
            await Answer.BadRequest(ctx, "a valid \"email\" is needed");
            return;
        }
        // A row belongs to the account that registered it: another account's registration changes nothing.
        var n = await c.ExecAsync("""
            INSERT INTO halvo_mailinglist ("email", "listid", "name", "account", "received") VALUES (@e, @l, @n, @a, @now)
            ON CONFLICT ("email", "listid") DO UPDATE SET "name" = @n, "received" = @now WHERE halvo_mailinglist."account" = @a
            """, ("@e", email), ("@l", list), ("@n", name), ("@a", account.Value), ("@now", Clock.Moment()));
        // An insert or an update of the caller's own row affects one row. If account 7 holds the
        // address and list and account 9 sends the same pair, the WHERE fails, no row changes and
        // account 9 is refused.
        if (n == 0)
        {
            await Answer.Forbidden(ctx);
            return;
        }
        await Answer.Text(ctx, "1");
    }

    static async Task Delete(HttpContext ctx, ServerContext sc)
    {
        var f = await Fields.FormAsync(ctx);
        await using var c = await sc.Db.OpenAsync(ctx.RequestAborted);
        var account = await Auth.AccountAsync(ctx, sc, c);
        if (account is null)
        {
            await Answer.Unauthorized(ctx);
            return;
        }
        var target = f.Int("accountid");
        if (target is null)
        {
            await Answer.BadRequest(ctx, "the field \"accountid\" is needed");
            return;
        }
        // The id in the form only confirms the request: an account can delete nothing but itself.
        if (target != account)
        {
            await Answer.Forbidden(ctx);
            return;
        }
        // Read before the deletes because the throttle rows are keyed by address, not by account
        // id, and the address disappears with the account row. "0" skips that step.
        var email = (string?)await c.ScalarAsync("SELECT \"email\" FROM halvoaccount WHERE \"id\" = @a", ("@a", account.Value)) ?? "0";
        // One transaction makes the deletion all or nothing: an exception or a cancelled request
        // before the commit leaves the account whole.
        await using (var tx = await c.BeginTransactionAsync(ctx.RequestAborted))
        {
            foreach (var key in Emails.IsNone(email) ? [] : ThrottleGate.AccountKeys(email))
            {
                await using var cmd = tx.Command("DELETE FROM halvo_throttle WHERE \"key\" = @k", ("@k", key));
                await cmd.ExecuteNonQueryAsync(ctx.RequestAborted);
            }
            // The account row goes last, after the rows that point to it. A new table that stores
            // an account id needs its own line above that one. Deleting the tokens also ends the
            // account's sign-ins on other devices.
            foreach (var sql in new[]
            {
                "DELETE FROM halvo_known_client WHERE \"account\" = @a",
                "DELETE FROM halvosession WHERE \"idplayer\" = @a",
                "DELETE FROM halvo_token WHERE \"account\" = @a",
                "DELETE FROM halvo_reset WHERE \"account\" = @a",
                "DELETE FROM halvo_answer WHERE \"account\" = @a",
                "DELETE FROM halvo_report WHERE \"account\" = @a",
                "DELETE FROM halvo_event WHERE \"account\" = @a",
                "DELETE FROM halvo_mailinglist WHERE \"account\" = @a",
                "DELETE FROM halvoaccount WHERE \"id\" = @a",
            })
            {
                await using var cmd = tx.Command(sql, ("@a", account.Value));
                await cmd.ExecuteNonQueryAsync(ctx.RequestAborted);
            }
            await tx.CommitAsync(ctx.RequestAborted);
        }
        await Answer.Text(ctx, "1");
    }

    static async Task Logout(HttpContext ctx, ServerContext sc)
    {
        var token = Auth.BearerToken(ctx);
        await using var c = await sc.Db.OpenAsync(ctx.RequestAborted);
        // The delete is itself the check: zero rows means the token is unknown or already logged
        // out, so a second log-out with it is unauthorized. Other tokens of the same account stay
        // valid.
        if (token is null || await c.ExecAsync("DELETE FROM halvo_token WHERE \"hash\" = @h", ("@h", Tokens.HashOf(token))) == 0)
        {
            await Answer.Unauthorized(ctx);
            return;
        }
        await Answer.Text(ctx, "1");
    }
}
