using System.Globalization;
using System.Text;
using System.Text.Json;
using Halvo.Contract;

namespace Halvo.Server.Data;

/// <summary>
/// Loads a catalog file ({"halvo_category": [...], "halvo_list_program": [...], "halvo_list_sessions": [...]})
/// into the database in one transaction. Rows are upserted by their key (id and language; name and language
/// for categories), so importing the same file twice changes nothing. Integer columns accept numbers or
/// numeric texts; members that are no column (a program's "sessions") are ignored.
/// </summary>
static class CatalogImport
{
    public sealed record Counts(int Categories, int Programs, int Sessions)
    {
        public override string ToString() => $"{Categories} categories, {Programs} programs, {Sessions} sessions";
    }

    public static async Task<Counts> ImportAsync(Database db, string file, CancellationToken ct = default)
    {
        using var doc = JsonDocument.Parse(await File.ReadAllBytesAsync(file, ct));
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("a catalog file is a JSON object");

        await using var c = await db.OpenAsync(ct);
        await using var acks = db.Dialect == Dialect.Postgres ? await ListenerAcks.ListenAsync(db, ct) : null;
        await using var tx = await c.BeginTransactionAsync(ct);
        var categories = await UpsertAsync(tx, root, Tables.Categories, Tables.CategoryColumns, ["language", "name"], ct);
        var programs = await UpsertAsync(tx, root, Tables.Programs, Tables.ProgramColumns, ["id", "language"], ct);
        var sessions = await UpsertAsync(tx, root, Tables.Sessions, Tables.SessionColumns, ["id", "language"], ct);
        var version = System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue) * 4L + 7;
        await using (var bump = tx.Command("UPDATE halvo_catalog_version SET \"version\" = @v WHERE \"id\" = 1", ("@v", version)))
            await bump.ExecuteNonQueryAsync(ct);
        if (db.Dialect == Dialect.Postgres)
        {
            // Sent with the commit to every listening server (see PostgresCatalogVersion).
            await using var notify = tx.Command("SELECT pg_notify(@ch, @v)",
                ("@ch", CatalogVersion.Channel), ("@v", version.ToString(CultureInfo.InvariantCulture)));
            await notify.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
        if (acks is not null)
            await acks.WaitAsync(version, ct);
        return new Counts(categories, programs, sessions);
    }

    static async Task<int> UpsertAsync(System.Data.Common.DbTransaction tx, JsonElement root, string table, Column[] columns, string[] key, CancellationToken ct)
    {
        if (!root.TryGetProperty(table, out var rows))
            return 0;
        if (rows.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException($"\"{table}\" is a list of rows");
        var sql = new StringBuilder()
            .Append("INSERT INTO ").Append(table).Append(" (").Append(Sql.SelectList(columns)).Append(") VALUES (")
            .Append(string.Join(", ", columns.Select((_, i) => "@c" + i))).Append(") ON CONFLICT (")
            .Append(string.Join(", ", key.Select(Sql.Quote))).Append(") DO UPDATE SET ")
            .Append(string.Join(", ", columns.Where(col => !key.Contains(col.Name)).Select(col => $"{Sql.Quote(col.Name)} = excluded.{Sql.Quote(col.Name)}")))
            .ToString();
        var n = 0;
        foreach (var row in rows.EnumerateArray())
        {
            if (row.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"row {n} of \"{table}\" is not an object");
            var args = new (string, object?)[columns.Length];
            for (var i = 0; i < columns.Length; i++)
                args[i] = ("@c" + i, Value(row, columns[i], table, n));
            if (string.IsNullOrEmpty((string?)args[Array.FindIndex(columns, col => col.Name == "language")].Item2))
                throw new InvalidDataException($"row {n} of \"{table}\" has no language");
            await using var cmd = tx.Command(sql, args);
            await cmd.ExecuteNonQueryAsync(ct);
            n++;
        }
        return n;
    }

    static object Value(JsonElement row, Column col, string table, int index)
    {
        if (!row.TryGetProperty(col.Name, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            if (col.Name == "id")
                throw new InvalidDataException($"row {index} of \"{table}\" has no id");
            return col.Kind == ColumnKind.Int ? 0 : "";
        }
        if (col.Kind == ColumnKind.Int)
        {
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i))
                return i;
            if (v.ValueKind == JsonValueKind.String && int.TryParse(v.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out i))
                return i;
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
                return v.GetBoolean() ? 1 : 0;
            throw new InvalidDataException($"\"{col.Name}\" of row {index} of \"{table}\" is not a whole number");
        }
        var s = v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText();
        if (s.Contains('\0'))
            throw new InvalidDataException($"\"{col.Name}\" of row {index} of \"{table}\" holds a NUL character");
        return s;
    }
}

/// <summary>
/// After its commit, an import waits (a few seconds at most) until every server listening at that moment has
/// confirmed the new version, so that a read made after the import returns is answered with it by any of them.
/// A server that is not listening asks the database on every read and needs no waiting for.
/// </summary>
sealed class ListenerAcks : IAsyncDisposable
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    readonly Npgsql.NpgsqlConnection _c;
    readonly HashSet<string> _heard = [];

    ListenerAcks(Npgsql.NpgsqlConnection c)
    {
        _c = c;
        c.Notification += (_, e) =>
        {
            if (e.Channel == CatalogVersion.AckChannel)
                _heard.Add(e.Payload);
        };
    }

    public static async Task<ListenerAcks> ListenAsync(Database db, CancellationToken ct)
    {
        var c = (Npgsql.NpgsqlConnection)await db.OpenAsync(ct);
        await c.ExecAsync("LISTEN " + CatalogVersion.AckChannel);
        return new ListenerAcks(c);
    }

    public async Task WaitAsync(long version, CancellationToken ct)
    {
        // Listed after the commit: a listener connecting later reads the new version when it starts.
        var waiting = new HashSet<string>();
        await using (var cmd = _c.Command("SELECT pid FROM pg_stat_activity WHERE datname = current_database() AND application_name = @n",
                         ("@n", CatalogVersion.ListenerName)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            while (await r.ReadAsync(ct))
                waiting.Add(version.ToString(CultureInfo.InvariantCulture) + ":" + r.GetInt32(0).ToString(CultureInfo.InvariantCulture));
        }
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            waiting.ExceptWith(_heard);
            var left = deadline - DateTime.UtcNow;
            if (waiting.Count == 0 || left <= TimeSpan.Zero || !await _c.WaitAsync(left, ct))
                return; // the import stands either way; a server that did not answer in time learns of it on its own
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            // A pooled connection must not stay subscribed: nobody would read what it is sent.
            if (_c.State == System.Data.ConnectionState.Open)
                await _c.ExecAsync("UNLISTEN *");
        }
        catch (Npgsql.NpgsqlException)
        {
        }
        await _c.DisposeAsync();
    }
}
