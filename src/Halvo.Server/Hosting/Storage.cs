using Halvo.Server.Cdn;
using Halvo.Server.Data;
using Microsoft.Data.Sqlite;

namespace Halvo.Server.Hosting;

/// <summary>A reason the server will not start, told in one line (a damaged or foreign database, a missing setting).</summary>
public sealed class StartRefusedException(string message) : Exception(message);

/// <summary>Chooses the database from the settings, checks it, and brings it to the current schema.</summary>
static class Storage
{
    public const string SqliteFile = "halvo.db";

    /// <summary>
    /// The configured database. The SQLite file lives in the data folder, both private; an empty file where a
    /// database was expected is refused rather than silently started as a new, empty one.
    /// </summary>
    public static Database Open(ServerSettings s)
    {
        if (!string.IsNullOrWhiteSpace(s.Db))
            return Database.Postgres(s.Db);
        Files.CreatePrivateFolder(s.Data);
        var file = Path.Combine(s.Data, SqliteFile);
        var info = new FileInfo(file);
        if (info.Exists && info.Length == 0)
            throw new StartRefusedException($"the database {file} is an empty file: restore it from a backup, or delete it to start a new database");
        if (!info.Exists)
            Files.CreatePrivate(file).Dispose();
        foreach (var part in new[] { file, file + "-wal", file + "-shm" })
            Files.MakePrivate(part);
        return Database.Sqlite(file);
    }

    /// <summary>
    /// Checks the database, applies migrations; an empty catalog gets the content's catalog file when there is one.
    /// Returns why that catalog was not imported (for the log), or null.
    /// </summary>
    public static async Task<string?> PrepareAsync(Database db, ContentPaths content, ServerSettings s, CancellationToken ct)
    {
        Files.CreatePrivateFolder(s.Data); // mail outbox and assembled audio, also beside PostgreSQL
        if (await ProblemAsync(db, ct) is { } problem)
            throw new StartRefusedException($"{db.Description}: {problem}");
        await Schema.MigrateAsync(db, ct);
        var catalog = s.Catalog.Length > 0 ? s.Catalog : content.Catalog;
        if (!File.Exists(catalog))
            return null;
        bool empty;
        await using (var c = await db.OpenAsync(ct))
            empty = await Schema.CatalogIsEmptyAsync(c);
        if (!empty)
            return null;
        try
        {
            await CatalogImport.ImportAsync(db, catalog, ct);
            return null;
        }
        catch (Exception e) when (e is InvalidDataException or System.Text.Json.JsonException)
        {
            // A broken content file must not keep the server (and the application embedding it) from starting.
            return $"catalog {catalog} not imported: {e.Message}";
        }
    }

    /// <summary>
    /// What is wrong with the database, or null: a SQLite file that is not a database or fails its integrity check,
    /// or a schema newer than this server knows. Used at start and by /health.
    /// </summary>
    public static async Task<string?> ProblemAsync(Database db, CancellationToken ct)
    {
        try
        {
            await using var c = await db.OpenFreshAsync(ct);
            if (db.Dialect == Dialect.Sqlite)
            {
                var check = Convert.ToString(await c.ScalarAsync("PRAGMA quick_check(1)"), System.Globalization.CultureInfo.InvariantCulture);
                if (check != "ok")
                    return $"the database is damaged ({check}): restore it from a backup";
            }
            var version = await Schema.VersionAsync(c);
            return version > Schema.LatestVersion
                ? $"the database has schema version {version}, newer than this server knows ({Schema.LatestVersion}): run a newer Halvo server"
                : null;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 11 or 26)
        {
            // 11: malformed, 26: not a database.
            return "the database file is damaged or not a database: restore it from a backup";
        }
    }
}
