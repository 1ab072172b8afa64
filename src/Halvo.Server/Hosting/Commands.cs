/*
 * Picks a command from the arguments, loads the settings from the rest and runs it, giving the
 * process exit code: 0 when done, 1 when the work was refused or failed, 2 when the command line
 * or a setting is wrong. The public RunAsync does the parsing and reports refusals; the private
 * one opens the database for migrate and import, or hands over to ServeAsync, which returns only
 * after shutdown. Exceptions not caught here reach the caller.
 */
using Halvo.Server.Cdn;
using Halvo.Server.Data;
using Microsoft.AspNetCore.Builder;

namespace Halvo.Server.Hosting;

/// <summary>The command line: serve (the default), migrate, import FILE.</summary>
static class Commands
{
    const string Usage = """
        Halvo.Server serve   [--urls URLS] [--data DIR] [--db postgres://...] [--content DIR]
        Halvo.Server migrate [--data DIR] [--db postgres://...]
        Halvo.Server import FILE [--data DIR] [--db postgres://...]
        Other settings: --RequestLogging true, --LogFormat json, --Smtp:Host HOST, ... (see README.md).
        """;

    public static async Task<int> RunAsync(string[] args)
    {
        // With no arguments, or an option first, the command is serve and the whole array is kept
        // as settings: "--urls X" loses nothing, while "migrate --data D" passes on only "--data
        // D".
        var command = args.Length == 0 || args[0].StartsWith('-') ? "serve" : args[0];
        var rest = args.Length == 0 || args[0].StartsWith('-') ? args : args[1..];
        string? file = null;
        if (command == "import")
        {
            // FILE must come directly after import; "import --data D f.json" is turned away
            // because an option stands in its place.
            if (rest.Length == 0 || rest[0].StartsWith('-'))
            {
                await Console.Error.WriteLineAsync("import needs a catalog FILE\n" + Usage);
                return 2;
            }
            file = rest[0];
            rest = rest[1..];
        }
        ServerSettings settings;
        try
        {
            // Settings load before the command name is checked, so a bad setting is reported
            // first, even for an unknown command.
            settings = ServerSettings.Load(rest);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            await Console.Error.WriteLineAsync("bad setting: " + e.Message + "\n" + Usage);
            return 2;
        }

        try
        {
            return await RunAsync(command, file, settings);
        }
        catch (StartRefusedException e)
        {
            await Console.Error.WriteLineAsync("Halvo server not started: " + e.Message);
            return 1;
        }
    }

    static async Task<int> RunAsync(string command, string? file, ServerSettings settings)
    {
        switch (command)
        {
            case "serve":
                return await ServeAsync(settings);
            case "migrate":
            {
                await using var db = Storage.Open(settings);
                var applied = await Schema.MigrateAsync(db);
                Console.WriteLine($"{db.Description}: {applied} migration(s) applied, schema version {Schema.LatestVersion}");
                return 0;
            }
            case "import":
            {
                await using var db = Storage.Open(settings);
                // The import needs the current schema, so a new database is migrated first. This
                // stands outside the try: migrations stay applied when the import then fails.
                await Schema.MigrateAsync(db);
                try
                {
                    // file is not null here, since the caller sets it before passing on "import".
                    var counts = await CatalogImport.ImportAsync(db, file!);
                    Console.WriteLine($"{db.Description}: imported {counts}");
                    return 0;
                }
                catch (Exception e) when (e is InvalidDataException or System.Text.Json.JsonException or IOException)
                {
                    await Console.Error.WriteLineAsync($"{file}: {e.Message} (nothing was imported)");
                    return 1;
                }
            }
            case "help" or "--help" or "-h":
                Console.WriteLine(Usage);
                return 0;
            default:
                await Console.Error.WriteLineAsync($"unknown command '{command}'\n" + Usage);
                return 2;
        }
    }

    static async Task<int> ServeAsync(ServerSettings settings)
    {
        var (app, db) = await HalvoApp.CreateAsync(settings);
        // The database outlives the app: the app is disposed inside this block, so nothing it
        // still runs while stopping finds the database closed.
        await using (db)
        {
            await using (var c = await db.OpenAsync())
            {
                // An empty catalog only warns and the server still starts. The connection is for
                // this check alone and is closed before requests are taken.
                if (await ContentCheck.CatalogProblemAsync(c) is { } empty)
                    await Console.Error.WriteLineAsync("warning: " + empty + "; /health reports unhealthy until then");
            }
            await app.StartAsync();
            // Printed after the start because app.Urls then holds the addresses really bound, for
            // instance the port chosen when 0 was asked for.
            Console.WriteLine($"Halvo server on {string.Join(", ", app.Urls)} ({db.Description}, content {ContentPaths.Resolve(settings.Content).ContentDir})");
            await app.WaitForShutdownAsync();
            await app.DisposeAsync();
        }
        return 0;
    }
}
