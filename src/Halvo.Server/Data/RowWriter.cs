using System.Data.Common;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Halvo.Contract;

namespace Halvo.Server.Data;

/// <summary>Writes rows as the records' JSON form: integer columns as numbers, text columns as strings.</summary>
static class RowWriter
{
    /// <summary>Answers are JSON, never HTML: texts keep their characters, only what JSON requires is escaped.</summary>
    public static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static void WriteRow(Utf8JsonWriter w, DbDataReader r, Column[] columns)
    {
        w.WriteStartObject();
        for (var i = 0; i < columns.Length; i++)
        {
            var col = columns[i];
            if (col.Kind == ColumnKind.Int)
                w.WriteNumber(col.Name, r.IsDBNull(i) ? 0 : Convert.ToInt64(r.GetValue(i), CultureInfo.InvariantCulture));
            else
                w.WriteString(col.Name, r.IsDBNull(i) ? "" : r.GetString(i));
        }
        w.WriteEndObject();
    }

    /// <summary>All rows as a JSON array.</summary>
    public static async Task WriteArrayAsync(Utf8JsonWriter w, DbDataReader r, Column[] columns, CancellationToken ct = default)
    {
        w.WriteStartArray();
        while (await r.ReadAsync(ct))
            WriteRow(w, r, columns);
        w.WriteEndArray();
    }

    /// <summary>Runs a select and answers its rows as one compact JSON text (no line breaks).</summary>
    public static async Task<string> ArrayTextAsync(DbConnection c, string sql, Column[] columns, params (string, object?)[] args)
    {
        await using var cmd = c.Command(sql, args);
        await using var r = await cmd.ExecuteReaderAsync();
        using var buffer = new MemoryStream();
        await using (var w = new Utf8JsonWriter(buffer, Options))
            await WriteArrayAsync(w, r, columns);
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}

/// <summary>The select texts of the record reads, shared by the gateway and the combined start.</summary>
static class Reads
{
    public static readonly string Account =
        $"SELECT {Sql.SelectList(Tables.AccountColumns)} FROM {Tables.Account} WHERE {Sql.Quote(Columns.Id)} = @id";

    public static readonly string History =
        $"SELECT {Sql.SelectList(Tables.HistoryColumns)} FROM {Tables.History} WHERE {Sql.Quote(Columns.PlayerId)} = @id ORDER BY {Sql.Quote(Columns.Id)}";

    public static readonly string Categories =
        $"SELECT {Sql.Quote(Columns.Name)} FROM {Tables.Categories} WHERE {Sql.Quote(Columns.Language)} = @lg ORDER BY {Sql.Quote(Columns.Order)}, {Sql.Quote(Columns.Name)}";

    public static readonly string Programs =
        $"SELECT {Sql.SelectList(Tables.ProgramColumns)} FROM {Tables.Programs} WHERE {Sql.Quote(Columns.Language)} = @lg ORDER BY {Sql.Quote(Columns.Order)}, {Sql.Quote(Columns.Id)}";

    public static readonly string Sessions =
        $"SELECT {Sql.SelectList(Tables.SessionColumns)} FROM {Tables.Sessions} WHERE {Sql.Quote(Columns.Language)} = @lg ORDER BY {Sql.Quote(Columns.Order)}, {Sql.Quote(Columns.Id)}";

    public static readonly Column[] CategoryName = [new(Columns.Name, ColumnKind.Text)];

    public static (string Sql, Column[] Columns) Catalog(string table) => table switch
    {
        Tables.Categories => (Categories, CategoryName),
        Tables.Programs => (Programs, Tables.ProgramColumns),
        Tables.Sessions => (Sessions, Tables.SessionColumns),
        _ => throw new ArgumentOutOfRangeException(nameof(table)),
    };
}
