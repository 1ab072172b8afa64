using System.Data.Common;
using Halvo.Server.Data;
using Halvo.Server.Hosting;

namespace Halvo.Server.Accounts;

/// <summary>
/// Fixed-window counters kept in the database (so every instance behind a load balancer counts the same):
/// a key such as "signin:acct:ann@example.org" or "signin:ip:10.0.0.7" has a hit count and a window start.
/// </summary>
internal static class Throttle
{
    /// <summary>Seconds until the key may try again, or 0 when it is under its limit.</summary>
    public static async Task<long> RetryAfterAsync(DbConnection c, string key, int limit, int windowSeconds)
    {
        await using var cmd = c.Command("SELECT \"hits\", \"window_start\" FROM halvo_throttle WHERE \"key\" = @k", ("@k", key));
        await using var r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync())
            return 0;
        var hits = Convert.ToInt64(r.GetValue(0));
        var start = Convert.ToInt64(r.GetValue(1));
        var end = start + windowSeconds;
        var now = Clock.UnixNow();
        return hits >= limit && end > now ? end - now : 0;
    }

    /// <summary>Counts one hit for the key, starting a new window when the old one is over (one atomic statement).</summary>
    public static Task HitAsync(DbConnection c, string key, int windowSeconds) =>
        c.ExecAsync("""
            INSERT INTO halvo_throttle ("key", "hits", "window_start") VALUES (@k, 1, @now)
            ON CONFLICT ("key") DO UPDATE SET
              "hits" = CASE WHEN halvo_throttle."window_start" + @w <= @now THEN 1 ELSE halvo_throttle."hits" + 1 END,
              "window_start" = CASE WHEN halvo_throttle."window_start" + @w <= @now THEN @now ELSE halvo_throttle."window_start" END
            """, ("@k", key), ("@now", Clock.UnixNow()), ("@w", (long)windowSeconds));

    /// <summary>Drops windows long over, so counters for unknown addresses do not pile up.</summary>
    public static Task PurgeAsync(DbConnection c, int windowSeconds) =>
        c.ExecAsync("DELETE FROM halvo_throttle WHERE \"window_start\" < @old", ("@old", Clock.UnixNow() - 2L * windowSeconds));

    public static Task ClearAsync(DbConnection c, string key) =>
        c.ExecAsync("DELETE FROM halvo_throttle WHERE \"key\" = @k", ("@k", key));

    /// <summary>
    /// The client's address: the connection's, or behind a trusted reverse proxy (setting ForwardedFor, from one of
    /// ProxyAddresses) the last address the proxy appended to X-Forwarded-For, which the client cannot forge.
    /// </summary>
    public static string Client(Microsoft.AspNetCore.Http.HttpContext ctx, ServerSettings s)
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

/// <summary>The two counters guarding one kind of request: per account (by e-mail) and per client.</summary>
internal sealed class ThrottleGate(string kind, string email, string client, int perAccount, int perClient, int windowSeconds)
{
    readonly string _accountKey = kind + ":acct:" + email.ToLowerInvariant();
    readonly string _clientKey = kind + ":ip:" + client;

    /// <summary>Seconds to wait before trying again; 0 when neither counter is full.</summary>
    public async Task<long> RetryAfterAsync(DbConnection c) =>
        Math.Max(await Throttle.RetryAfterAsync(c, _accountKey, perAccount, windowSeconds),
                 await Throttle.RetryAfterAsync(c, _clientKey, perClient, windowSeconds));

    /// <summary>Counts one attempt on both counters and drops counts past the window.</summary>
    public async Task HitAsync(DbConnection c)
    {
        await Throttle.HitAsync(c, _accountKey, windowSeconds);
        await Throttle.HitAsync(c, _clientKey, windowSeconds);
        await Throttle.PurgeAsync(c, windowSeconds);
    }

    /// <summary>Forgets the account's failures (a successful sign-in).</summary>
    public Task ClearAccountAsync(DbConnection c) => Throttle.ClearAsync(c, _accountKey);
}
