using System.Collections.Concurrent;
using System.Data.Common;
using System.Text.Json;

namespace Halvo.Server.Data;

/// <summary>
/// Catalog answers (categories, programs, sessions of a language) kept as ready JSON bytes, one cache per database,
/// each under the catalog version it was read at. Every request checks the current version (<see cref="CatalogVersion"/>),
/// which every import changes, so an import through any process or instance is seen by the next read everywhere:
/// the cache only saves reading and writing the rows, and a hit needs no connection of the request pool.
/// </summary>
sealed class CatalogCache(Database db, CatalogVersion version)
{
    const int MaxEntries = 64;

    readonly ConcurrentDictionary<(string Table, string Language), (long Version, byte[] Json)> _entries = new();

    /// <summary>The answer for a table and language; <paramref name="open"/> is the caller's connection when it has one.</summary>
    public async Task<byte[]> GetAsync(string table, string language, CancellationToken ct, DbConnection? open = null)
    {
        var current = await version.CurrentAsync(open, ct);
        var key = (table, language);
        if (_entries.TryGetValue(key, out var hit) && hit.Version == current)
            return hit.Json;

        // Rows read after the version can only be newer than it: at worst the next request reads them again.
        var c = open ?? await db.OpenAsync(ct);
        try
        {
            var (sql, columns) = Reads.Catalog(table);
            await using var cmd = c.Command(sql, ("@lg", language));
            await using var r = await cmd.ExecuteReaderAsync(ct);
            using var buffer = new MemoryStream();
            await using (var w = new Utf8JsonWriter(buffer, RowWriter.Options))
                await RowWriter.WriteArrayAsync(w, r, columns, ct);
            var json = buffer.ToArray();
            if (language.Length > 16)
                return json; // no language code is that long: answer it, keep nothing
            if (_entries.Count >= MaxEntries)
                _entries.Clear(); // unknown languages must not grow it without bound
            _entries[key] = (current, json);
            return json;
        }
        finally
        {
            if (open is null)
                await c.DisposeAsync();
        }
    }
}
