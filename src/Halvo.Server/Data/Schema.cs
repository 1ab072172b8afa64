using System.Data.Common;
using System.Globalization;
using Halvo.Contract;

namespace Halvo.Server.Data;

/// <summary>
/// The one schema of both databases, as an ordered list of migrations. "{ID}" stands for an auto-numbered
/// primary key, the only spelling that differs. Applied at every start; a version table records what ran.
/// </summary>
static class Schema
{
    /// <summary>One migration: the same text for both databases, or one text each where they differ.</summary>
    sealed record Migration(string Sqlite, string Postgres)
    {
        public static implicit operator Migration(string both) => new(both, both);
    }

    /// <summary>The tables whose rows belong to an account, with the column naming it.</summary>
    static readonly (string Table, string Column)[] AccountRows =
    [
        ("halvosession", "idplayer"), ("halvo_token", "account"), ("halvo_reset", "account"), ("halvo_event", "account"),
        ("halvo_answer", "account"), ("halvo_report", "account"), ("halvo_mailinglist", "account"), ("halvo_known_client", "account"),
    ];

    /// <summary>
    /// No row may name an account that does not exist, also when a write races the account's deletion: on PostgreSQL
    /// a foreign key (its check waits for a deletion in progress), on SQLite a trigger (it runs under the write lock,
    /// which the deletion holds until it commits). Rows left behind by earlier deletions go first.
    /// </summary>
    static Migration AccountOwnsItsRows()
    {
        var orphans = string.Concat(AccountRows.Select(r =>
            $"DELETE FROM {r.Table} WHERE \"{r.Column}\" IS NOT NULL AND \"{r.Column}\" NOT IN (SELECT \"id\" FROM halvoaccount);\n"));
        var sqlite = string.Concat(AccountRows.Select(r => $"""
            CREATE TRIGGER {r.Table}_account BEFORE INSERT ON {r.Table}
            WHEN NEW."{r.Column}" IS NOT NULL AND NOT EXISTS (SELECT 1 FROM halvoaccount WHERE "id" = NEW."{r.Column}")
            BEGIN SELECT RAISE(ABORT, '{MissingAccount}'); END;

            """));
        var postgres = string.Concat(AccountRows.Select(r =>
            $"ALTER TABLE {r.Table} ADD CONSTRAINT {r.Table}_account FOREIGN KEY (\"{r.Column}\") REFERENCES halvoaccount (\"id\") ON DELETE CASCADE;\n"));
        return new Migration(orphans + sqlite, orphans + postgres);
    }

    /// <summary>The refusal a write for a deleted account meets on SQLite.</summary>
    public const string MissingAccount = "no such account";

    static readonly Migration[] Migrations =
    [
        // 1: records, accounts and what the application reports.
        """
        CREATE TABLE halvoaccount (
            "id" {ID},
            "nbropen" integer NOT NULL DEFAULT 0,
            "language" integer NOT NULL DEFAULT 0,
            "level" integer NOT NULL DEFAULT 0,
            "name" text NOT NULL DEFAULT '',
            "facebookid" text NOT NULL DEFAULT '0',
            "email" text NOT NULL DEFAULT '0',
            "datecreate" text NOT NULL DEFAULT '',
            "goal" text NOT NULL DEFAULT '0',
            "lastopen" text NOT NULL DEFAULT '',
            "apple" text NOT NULL DEFAULT '0',
            "lg" text NOT NULL DEFAULT '',
            "platform" text NOT NULL DEFAULT '',
            "password_hash" text NULL);
        CREATE UNIQUE INDEX halvoaccount_email ON halvoaccount (lower("email")) WHERE "email" <> '0' AND "email" <> '';
        CREATE INDEX halvoaccount_facebookid ON halvoaccount ("facebookid") WHERE "facebookid" <> '0';
        CREATE INDEX halvoaccount_apple ON halvoaccount ("apple") WHERE "apple" <> '0';

        CREATE TABLE halvosession (
            "id" {ID},
            "session" integer NOT NULL DEFAULT 0,
            "idplayer" integer NOT NULL,
            "language" integer NOT NULL DEFAULT 0,
            "start" integer NOT NULL DEFAULT 0,
            "timeload" integer NOT NULL DEFAULT 0,
            "rate" integer NOT NULL DEFAULT 0,
            "datestart" text NOT NULL DEFAULT '',
            "campagne" text NOT NULL DEFAULT '',
            "playlist" text NOT NULL DEFAULT '',
            "tag" text NOT NULL DEFAULT '',
            "Feedback" text NOT NULL DEFAULT '',
            "goto" integer NOT NULL DEFAULT 0);
        CREATE INDEX halvosession_idplayer ON halvosession ("idplayer");

        CREATE TABLE halvo_list_program (
            "id" integer NOT NULL,
            "language" text NOT NULL,
            "skill" integer NOT NULL DEFAULT 0,
            "ordre" integer NOT NULL DEFAULT 0,
            "isnew" integer NOT NULL DEFAULT 0,
            "name" text NOT NULL DEFAULT '',
            "description" text NOT NULL DEFAULT '',
            "image" text NOT NULL DEFAULT '',
            "video" text NOT NULL DEFAULT '',
            "thunbmail" text NOT NULL DEFAULT '',
            "category" text NOT NULL DEFAULT '',
            "audiopreview" text NOT NULL DEFAULT '',
            PRIMARY KEY ("id", "language"));
        CREATE INDEX halvo_list_program_language ON halvo_list_program ("language", "ordre");

        CREATE TABLE halvo_list_sessions (
            "id" integer NOT NULL,
            "language" text NOT NULL,
            "program" integer NOT NULL DEFAULT 0,
            "ordre" integer NOT NULL DEFAULT 0,
            "point" integer NOT NULL DEFAULT 0,
            "minutes" integer NOT NULL DEFAULT 0,
            "affaudionumber" integer NOT NULL DEFAULT 0,
            "isnew" integer NOT NULL DEFAULT 0,
            "name" text NOT NULL DEFAULT '',
            "url" text NOT NULL DEFAULT '',
            "image" text NOT NULL DEFAULT '',
            PRIMARY KEY ("id", "language"));
        CREATE INDEX halvo_list_sessions_language ON halvo_list_sessions ("language", "ordre");

        CREATE TABLE halvo_category (
            "name" text NOT NULL,
            "language" text NOT NULL,
            "ordre" integer NOT NULL DEFAULT 0,
            PRIMARY KEY ("language", "name"));
        CREATE INDEX halvo_category_language ON halvo_category ("language", "ordre");

        CREATE TABLE halvo_token ("hash" text PRIMARY KEY, "account" integer NOT NULL, "created" bigint NOT NULL);
        CREATE INDEX halvo_token_account ON halvo_token ("account");

        CREATE TABLE halvo_throttle ("key" text PRIMARY KEY, "hits" integer NOT NULL, "window_start" bigint NOT NULL);

        CREATE TABLE halvo_reset ("hash" text PRIMARY KEY, "account" integer NOT NULL, "expires" bigint NOT NULL);
        CREATE INDEX halvo_reset_account ON halvo_reset ("account");

        CREATE TABLE halvo_event ("id" {ID}, "account" integer NULL, "name" text NOT NULL, "params" text NOT NULL, "received" text NOT NULL);
        CREATE INDEX halvo_event_account ON halvo_event ("account");

        CREATE TABLE halvo_answer ("id" {ID}, "account" integer NOT NULL, "question" text NOT NULL, "answer" text NOT NULL, "received" text NOT NULL);
        CREATE INDEX halvo_answer_account ON halvo_answer ("account");

        CREATE TABLE halvo_report ("id" {ID}, "account" integer NOT NULL, "kind" text NOT NULL, "value" integer NOT NULL, "received" text NOT NULL);
        CREATE INDEX halvo_report_account ON halvo_report ("account");

        CREATE TABLE halvo_mailinglist ("email" text NOT NULL, "listid" text NOT NULL, "name" text NOT NULL, "account" integer NULL, "received" text NOT NULL,
            PRIMARY KEY ("email", "listid"));
        CREATE INDEX halvo_mailinglist_account ON halvo_mailinglist ("account");
        """,
        // 2: a version of the catalog, changed by every import, so a server may keep catalog answers it has checked;
        //    indexes to purge old throttle windows and reset links.
        """
        CREATE TABLE halvo_catalog_version ("id" integer PRIMARY KEY, "version" bigint NOT NULL);
        INSERT INTO halvo_catalog_version ("id", "version") VALUES (1, 1);
        CREATE INDEX halvo_throttle_window ON halvo_throttle ("window_start");
        CREATE INDEX halvo_reset_expires ON halvo_reset ("expires");
        """,
        // 3: one account per Facebook or Apple id (a later duplicate, from a race of sign-ups, loses the id and keeps
        //    its account); tokens remember their last use, so an idle one expires; the client addresses an account
        //    signed in from (hashed), which a throttled address still lets through.
        """
        UPDATE halvoaccount SET "facebookid" = '0' WHERE "facebookid" <> '0' AND "facebookid" <> ''
            AND "id" > (SELECT MIN(a."id") FROM halvoaccount a WHERE a."facebookid" = halvoaccount."facebookid");
        UPDATE halvoaccount SET "apple" = '0' WHERE "apple" <> '0' AND "apple" <> ''
            AND "id" > (SELECT MIN(a."id") FROM halvoaccount a WHERE a."apple" = halvoaccount."apple");
        DROP INDEX halvoaccount_facebookid;
        DROP INDEX halvoaccount_apple;
        CREATE UNIQUE INDEX halvoaccount_facebookid ON halvoaccount ("facebookid") WHERE "facebookid" <> '0' AND "facebookid" <> '';
        CREATE UNIQUE INDEX halvoaccount_apple ON halvoaccount ("apple") WHERE "apple" <> '0' AND "apple" <> '';

        ALTER TABLE halvo_token ADD COLUMN "used" bigint NOT NULL DEFAULT 0;
        UPDATE halvo_token SET "used" = "created";
        CREATE INDEX halvo_token_used ON halvo_token ("used");

        CREATE TABLE halvo_known_client ("account" integer NOT NULL, "client" text NOT NULL, "seen" bigint NOT NULL,
            PRIMARY KEY ("account", "client"));
        """,
        // 4: rows of an account exist only while the account does.
        AccountOwnsItsRows(),
        // 5: the service an event is meant for, usage analytics or attribution (events before it were usage ones).
        """
        ALTER TABLE halvo_event ADD COLUMN "service" text NOT NULL DEFAULT 'usage';
        """,
    ];

    /// <summary>
    /// Versions start at 1 without gaps, so the count is also the highest version: two scripts give
    /// 2.
    /// </summary>
    public static int LatestVersion => Migrations.Length;

    /// <summary>Applies the migrations not yet applied; safe to run from several instances at once.</summary>
    public static async Task<int> MigrateAsync(Database db, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        if (db.Dialect == Dialect.Sqlite)
        {
            // WAL is a property of the file: set once, kept by every later connection.
            await c.ExecAsync("PRAGMA journal_mode=WAL;");
        }
        else
        {
            // Several servers may start together against one PostgreSQL: one migrates, the others wait.
            await c.ExecAsync("SELECT pg_advisory_lock(4242001)");
        }
        try
        {
            await c.ExecAsync("CREATE TABLE IF NOT EXISTS halvo_schema (\"version\" integer NOT NULL)");
            await using var tx = await c.BeginTransactionAsync(ct);
            int current;
            await using (var cmd = tx.Command("SELECT COALESCE(MAX(\"version\"), 0) FROM halvo_schema"))
                current = Convert.ToInt32(await cmd.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
            if (current > Migrations.Length)
                throw new Hosting.StartRefusedException($"{db.Description}: the database has schema version {current}, newer than this server knows ({Migrations.Length})");
            for (var v = current + 1; v <= Migrations.Length; v++)
            {
                var id = db.Dialect == Dialect.Sqlite
                    ? "INTEGER PRIMARY KEY AUTOINCREMENT"
                    : "integer GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY";
                var m = Migrations[v - 1];
                await using (var cmd = tx.Command((db.Dialect == Dialect.Sqlite ? m.Sqlite : m.Postgres).Replace("{ID}", id)))
                    await cmd.ExecuteNonQueryAsync(ct);
                await using (var cmd = tx.Command("INSERT INTO halvo_schema (\"version\") VALUES (@v)", ("@v", v)))
                    await cmd.ExecuteNonQueryAsync(ct);
            }
            await tx.CommitAsync(ct);
            return Migrations.Length - current;
        }
        finally
        {
            if (db.Dialect == Dialect.Postgres)
                await c.ExecAsync("SELECT pg_advisory_unlock(4242001)");
        }
    }

    /// <summary>The schema version recorded in the database; 0 for a database never migrated.</summary>
    public static async Task<int> VersionAsync(DbConnection c)
    {
        var table = c is Microsoft.Data.Sqlite.SqliteConnection
            ? await c.ScalarAsync("SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = 'halvo_schema'")
            : await c.ScalarAsync("SELECT 1 FROM information_schema.tables WHERE table_schema = current_schema() AND table_name = 'halvo_schema'");
        return table is null ? 0 : Convert.ToInt32(await c.ScalarAsync("SELECT COALESCE(MAX(\"version\"), 0) FROM halvo_schema"), CultureInfo.InvariantCulture);
    }

    public static async Task<bool> CatalogIsEmptyAsync(DbConnection c)
    {
        var n = await c.ScalarAsync("SELECT COUNT(*) FROM halvo_list_program");
        return Convert.ToInt64(n, CultureInfo.InvariantCulture) == 0;
    }
}
