using Halvo.Server.Cdn;
using Halvo.Server.Data;

namespace Halvo.Server.Hosting;

/// <summary>Chooses the database from the settings and brings it to the current schema.</summary>
internal static class Storage
{
    public static Database Open(ServerSettings s) =>
        string.IsNullOrWhiteSpace(s.Db) ? Database.Sqlite(Path.Combine(s.Data, "halvo.db")) : Database.Postgres(s.Db);

    /// <summary>Applies migrations; an empty catalog gets the content's catalog file when there is one.</summary>
    public static async Task PrepareAsync(Database db, ContentPaths content, ServerSettings s, CancellationToken ct)
    {
        Directory.CreateDirectory(s.Data);
        await Schema.MigrateAsync(db, ct);
        var catalog = s.Catalog.Length > 0 ? s.Catalog : content.Catalog;
        if (!File.Exists(catalog))
            return;
        bool empty;
        await using (var c = await db.OpenAsync(ct))
            empty = await Schema.CatalogIsEmptyAsync(c);
        if (!empty)
            return;
        try
        {
            await CatalogImport.ImportAsync(db, catalog, ct);
        }
        catch (Exception e) when (e is InvalidDataException or System.Text.Json.JsonException)
        {
            // A broken content file must not keep the server (and the application embedding it) from starting.
            await Console.Error.WriteLineAsync($"catalog {catalog} not imported: {e.Message}");
        }
    }
}
