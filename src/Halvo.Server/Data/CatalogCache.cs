using System.Collections.Concurrent;
using System.Data.Common;
using System.Text.Json;

namespace Halvo.Server.Data;

/// <summary>
/// Catalog answers (categories, programs, sessions of a language) kept as ready JSON bytes, one cache per database, each under the catalog
/// version it was read at. Every request still asks the database for the current version, one indexed row, so
/// an import (which sets a new random version) through any instance is seen at once by all: the cache only saves reading and writing the rows.
/// </summary>
internal sealed class CatalogCache
{
    const int MaxEntries = 64;

    readonly ConcurrentDictionary<(string Table, string Language), (long Version, byte[] Json)> Entries = new();

    public async Task<byte[]> GetAsync(DbConnection c, string table, string language, CancellationToken ct)
    {
        var version = Convert.ToInt64(await c.ScalarAsync("SELECT \"version\" FROM halvo_catalog_version WHERE \"id\" = 1"));
        var key = (table, language);
        if (Entries.TryGetValue(key, out var hit) && hit.Version == version)
            return hit.Json;

        // Rows read after the version can only be newer than it: at worst the next request reads them again.
        var (sql, columns) = Reads.Catalog(table);
        await using var cmd = c.Command(sql, ("@lg", language));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        using var buffer = new MemoryStream();
        await using (var w = new Utf8JsonWriter(buffer, RowWriter.Options))
            await RowWriter.WriteArrayAsync(w, r, columns, ct);
        var json = buffer.ToArray();
        if (language.Length > 16)
            return json; // no language code is that long: answer it, keep nothing
        if (Entries.Count >= MaxEntries)
            Entries.Clear(); // unknown languages must not grow it without bound
        Entries[key] = (version, json);
        return json;
    }
}
