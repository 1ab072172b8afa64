using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Halvo.Server.Data;
using Halvo.Server.Hosting;
using Microsoft.AspNetCore.Http;

namespace Halvo.Server.Accounts;

/// <summary>
/// Fixed-window counters kept in the database (so every instance behind a load balancer counts the same):
/// a key such as "signin:acct:ann@example.org" or "signin:ip:10.0.0.7" has a hit count and a window start.
/// An attempt is counted before any work is done for it, in one statement that also answers the count, so a
/// burst of concurrent attempts cannot all pass a check made before any of them is counted.
/// </summary>
static class Throttle
{
    /// <summary>Counts one hit for the key (a new window when the old one is over); answers the hits and the window's start.</summary>
    public static async Task<(long Hits, long Start)> HitAsync(DbConnection c, string key, int windowSeconds)
    {
        await using var cmd = c.Command("""
            INSERT INTO halvo_throttle ("key", "hits", "window_start") VALUES (@k, 1, @now)
            ON CONFLICT ("key") DO UPDATE SET
              "hits" = CASE WHEN halvo_throttle."window_start" + @w <= @now THEN 1 ELSE halvo_throttle."hits" + 1 END,
              "window_start" = CASE WHEN halvo_throttle."window_start" + @w <= @now THEN @now ELSE halvo_throttle."window_start" END
            RETURNING "hits", "window_start"
            """, ("@k", key), ("@now", Clock.UnixNow()), ("@w", (long)windowSeconds));
        await using var r = await cmd.ExecuteReaderAsync();
        await r.ReadAsync();
        return (Convert.ToInt64(r.GetValue(0), CultureInfo.InvariantCulture), Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture));
    }

    /// <summary>Seconds until a key counted at <paramref name="hit"/> may try again, or 0 when it is within its limit.</summary>
    public static long Wait((long Hits, long Start) hit, int limit, int windowSeconds) =>
        hit.Hits > limit ? Math.Max(1, hit.Start + windowSeconds - Clock.UnixNow()) : 0;

    /// <summary>Gives one hit back (an attempt that turned out not to be a failure).</summary>
    public static Task UnhitAsync(DbConnection c, string key) =>
        c.ExecAsync("UPDATE halvo_throttle SET \"hits\" = \"hits\" - 1 WHERE \"key\" = @k AND \"hits\" > 0", ("@k", key));

    /// <summary>Drops windows long over, so counters for unknown addresses do not pile up.</summary>
    public static Task PurgeAsync(DbConnection c, int windowSeconds) =>
        c.ExecAsync("DELETE FROM halvo_throttle WHERE \"window_start\" < @old", ("@old", Clock.UnixNow() - 2L * windowSeconds));

    public static Task ClearAsync(DbConnection c, string key) =>
        c.ExecAsync("DELETE FROM halvo_throttle WHERE \"key\" = @k", ("@k", key));

    /// <summary>
    /// Counts one request of a kind from the caller's address and answers 429 (true) when the address is over its
    /// limit: sign-ups, anonymous events, builds of long audio.
    /// </summary>
    public static async Task<bool> RefusedAsync(HttpContext ctx, ServerContext sc, DbConnection c, string kind, int limit)
    {
        var window = sc.Settings.Throttle.WindowSeconds;
        var wait = Wait(await HitAsync(c, kind + ":ip:" + Client(ctx, sc.Settings), window), limit, window);
        if (wait == 0)
            return false;
        await Answer.TooMany(ctx, wait);
        return true;
    }

    /// <summary>
    /// The client's address: the connection's, or behind a trusted reverse proxy (setting ForwardedFor, from one of
    /// ProxyAddresses) the last address the proxy appended to X-Forwarded-For, which the client cannot forge.
    /// </summary>
    public static string Client(HttpContext ctx, ServerSettings s)
    {
        var peer = ctx.Connection.RemoteIpAddress;
        if (s.ForwardedFor && peer is not null && IsProxy(peer, s.ProxyAddresses))
        {
            var last = ctx.Request.Headers["X-Forwarded-For"].ToString().Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
            if (last is { Length: > 0 and < 64 })
                return last;
        }
        return peer?.ToString() ?? "unknown";
    }

    /// <summary>Whether the connection comes from one of the configured proxies (an IPv4 peer may arrive IPv6-mapped).</summary>
    static bool IsProxy(System.Net.IPAddress peer, string proxies)
    {
        if (peer.IsIPv4MappedToIPv6) peer = peer.MapToIPv4();
        foreach (var text in proxies.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (System.Net.IPAddress.TryParse(text, out var proxy) && proxy.Equals(peer)) return true;
        }
        return false;
    }
}

/// <summary>
/// The two counters guarding one kind of request: per account (by e-mail) and per client address. An address over
/// its limit still lets through the accounts that signed in from it before, so one attacker behind a shared
/// address does not lock every other user of it out.
/// </summary>
sealed class ThrottleGate(string kind, string email, string client, int perAccount, int perClient, int windowSeconds)
{
    readonly string _accountKey = kind + ":acct:" + email.ToLowerInvariant();
    readonly string _clientKey = kind + ":ip:" + client;

    static readonly string[] KindsByAccount = ["signin", "recover"];

    /// <summary>The e-mail keys of every kind, for removing an account's counters with it.</summary>
    public static string[] AccountKeys(string email) =>
        [.. KindsByAccount.Select(k => k + ":acct:" + email.ToLowerInvariant())];

    /// <summary>
    /// Counts this attempt on both counters before any work is done for it; the seconds to wait when a counter is
    /// over its limit (the client's is waived for an account already known from this address), else 0.
    /// </summary>
    public async Task<long> EnterAsync(DbConnection c, bool knownClient = false)
    {
        var account = await Throttle.HitAsync(c, _accountKey, windowSeconds);
        var fromClient = await Throttle.HitAsync(c, _clientKey, windowSeconds);
        await Throttle.PurgeAsync(c, windowSeconds);
        return Math.Max(Throttle.Wait(account, perAccount, windowSeconds), knownClient ? 0 : Throttle.Wait(fromClient, perClient, windowSeconds));
    }

    /// <summary>A correct sign-in: the account's failures are forgotten and the attempt no longer counts for the address.</summary>
    public async Task SucceededAsync(DbConnection c)
    {
        await Throttle.ClearAsync(c, _accountKey);
        await Throttle.UnhitAsync(c, _clientKey);
    }

    /// <summary>Whether the account signed in from this address within the last 90 days.</summary>
    public async Task<bool> KnownAsync(DbConnection c, int account) =>
        await c.ScalarAsync("SELECT 1 FROM halvo_known_client WHERE \"account\" = @a AND \"client\" = @c AND \"seen\" > @since",
            ("@a", account), ("@c", ClientHash), ("@since", Clock.UnixNow() - KnownSeconds)) is not null;

    /// <summary>Remembers that the account signed in from this address (its hash only: no address is kept in clear).</summary>
    public Task RememberAsync(DbConnection c, int account) =>
        c.ExecAsync("""
            INSERT INTO halvo_known_client ("account", "client", "seen") VALUES (@a, @c, @now)
            ON CONFLICT ("account", "client") DO UPDATE SET "seen" = @now
            """, ("@a", account), ("@c", ClientHash), ("@now", Clock.UnixNow()));

    const long KnownSeconds = 90L * 86400;

    string ClientHash => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(client)));
}
