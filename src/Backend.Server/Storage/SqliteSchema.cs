/*
 * Creates the store's tables in a new database file and brings older files up to date. Migrate
 * compares the highest recorded version with the length of the Migrations list and runs what lies
 * between. The keys declared here carry the store's logic: its ON CONFLICT clauses depend on the
 * primary keys and on the unique pair of game and device. The triggers built by ConfigTriggers
 * count configuration changes, which is how a running server learns that its in-memory copy is
 * stale.
 */
using System.Globalization;

namespace Backend.Server.Storage;

/// <summary>
/// The schema as an ordered list of migrations. The table "schema_version" records each applied
/// version; on start every missing migration runs, all in one immediate transaction, so two servers
/// starting on the same file cannot both apply one. A file newer than this server is refused.
/// </summary>
internal static class SqliteSchema
{
    /// <summary>
    /// Position gives the version: Migrations[0] is version 1, Migrations[1] is version 2. Add
    /// changes as a new entry at the end. A file that has recorded a version never runs that entry
    /// again, so editing, removing or reordering entries would leave existing files with a
    /// different schema from new ones. Statements run in the order listed, so a table must come
    /// before its indexes and triggers. The CHECK on config_version allows a single row, which is
    /// inserted right here because the triggers update it and never create it.
    /// </summary>
    private static readonly string[][] Migrations =
    [
        // Version 1.
        [
            """
            CREATE TABLE games (
                id INTEGER PRIMARY KEY,
                secret_salt BLOB NOT NULL,
                secret_hash BLOB NOT NULL,
                secret_iterations INTEGER NOT NULL,
                game_settings TEXT NOT NULL,
                remote_settings TEXT NOT NULL,
                created_at INTEGER NOT NULL,
                updated_at INTEGER NOT NULL)
            """,
            """
            CREATE TABLE players (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                game_id INTEGER NOT NULL REFERENCES games (id),
                device_id TEXT NOT NULL,
                platform INTEGER,
                environment INTEGER,
                user_age INTEGER,
                lang TEXT,
                device_model TEXT,
                device_os TEXT,
                client_version TEXT,
                advertiser_id TEXT,
                advertiser_id_updated_at INTEGER,
                ref_source TEXT,
                adjust_id TEXT,
                extra TEXT,
                first_seen_at INTEGER NOT NULL,
                last_seen_at INTEGER NOT NULL,
                handshake_count INTEGER NOT NULL,
                UNIQUE (game_id, device_id))
            """,
            """
            CREATE TABLE progress (
                player_id INTEGER NOT NULL REFERENCES players (id),
                step_name TEXT NOT NULL,
                status INTEGER NOT NULL,
                game_id INTEGER NOT NULL,
                step_count INTEGER NOT NULL,
                step_duration INTEGER NOT NULL,
                updated_at INTEGER NOT NULL,
                PRIMARY KEY (player_id, step_name, status)) WITHOUT ROWID
            """,
            "CREATE INDEX progress_by_game ON progress (game_id, step_name, status)",
            """
            CREATE TABLE sessions (
                id INTEGER PRIMARY KEY,
                player_id INTEGER NOT NULL REFERENCES players (id),
                game_id INTEGER NOT NULL,
                duration INTEGER NOT NULL,
                rewarded_watched INTEGER,
                interstitial_watched INTEGER,
                banner_watched INTEGER,
                impression_data TEXT,
                extra TEXT,
                received_at INTEGER NOT NULL)
            """,
            "CREATE INDEX sessions_by_game ON sessions (game_id)",
            """
            CREATE TABLE payments (
                id INTEGER PRIMARY KEY,
                player_id INTEGER NOT NULL REFERENCES players (id),
                game_id INTEGER NOT NULL,
                is_subscription INTEGER NOT NULL,
                receipt TEXT NOT NULL,
                price TEXT,
                currency TEXT,
                user_initiated INTEGER NOT NULL,
                verified INTEGER NOT NULL,
                extra TEXT,
                received_at INTEGER NOT NULL)
            """,
            "CREATE INDEX payments_by_game ON payments (game_id)",
            """
            CREATE TABLE performance_reports (
                id INTEGER PRIMARY KEY,
                game_id INTEGER NOT NULL,
                device_model TEXT,
                device_os TEXT,
                quality_setting INTEGER NOT NULL,
                initial_fps INTEGER,
                final_fps INTEGER,
                extra TEXT,
                received_at INTEGER NOT NULL)
            """,
            """
            CREATE TABLE push_tokens (
                player_id INTEGER PRIMARY KEY REFERENCES players (id),
                push_token TEXT NOT NULL,
                updated_at INTEGER NOT NULL)
            """,
            """
            CREATE TABLE ab_test_attributes (
                player_id INTEGER NOT NULL REFERENCES players (id),
                ab_test_id INTEGER NOT NULL,
                ab_test_group INTEGER NOT NULL,
                updated_at INTEGER NOT NULL,
                PRIMARY KEY (player_id, ab_test_id)) WITHOUT ROWID
            """,
            """
            CREATE TABLE ab_tests (
                game_id INTEGER NOT NULL REFERENCES games (id),
                ab_test_id INTEGER NOT NULL,
                group_count INTEGER NOT NULL,
                running INTEGER NOT NULL,
                updated_at INTEGER NOT NULL,
                PRIMARY KEY (game_id, ab_test_id)) WITHOUT ROWID
            """,
            """
            CREATE TABLE ab_assignments (
                player_id INTEGER NOT NULL REFERENCES players (id),
                ab_test_id INTEGER NOT NULL,
                ab_test_group INTEGER NOT NULL,
                assigned_at INTEGER NOT NULL,
                PRIMARY KEY (player_id, ab_test_id)) WITHOUT ROWID
            """,
            """
            CREATE TABLE quality_settings (
                game_id INTEGER NOT NULL,
                device_model TEXT NOT NULL,
                quality_setting INTEGER NOT NULL,
                PRIMARY KEY (game_id, device_model)) WITHOUT ROWID
            """,
            // Bumped by triggers whenever games, quality settings or A/B tests change, by whichever
            // process: the server polls it to refresh its in-memory copy of that configuration.
            "CREATE TABLE config_version (id INTEGER PRIMARY KEY CHECK (id = 1), version INTEGER NOT NULL)",
            "INSERT INTO config_version (id, version) VALUES (1, 0)",
            .. ConfigTriggers("games"),
            .. ConfigTriggers("quality_settings"),
            .. ConfigTriggers("ab_tests"),
        ],

        // Version 2: the progress record ids each player sent lately, so that a record sent again counts once.
        [
            """
            CREATE TABLE progress_record_ids (
                player_id INTEGER NOT NULL REFERENCES players (id),
                record_id TEXT NOT NULL,
                received_at INTEGER NOT NULL,
                PRIMARY KEY (player_id, record_id)) WITHOUT ROWID
            """,
            // Each post forgets the player's old ids: by age, without walking every id the player sent.
            "CREATE INDEX progress_record_ids_by_age ON progress_record_ids (player_id, received_at)",
        ],
    ];

    /// <summary>
    /// Yields three statements per table; for "games" and INSERT the trigger is named
    /// games_insert_bumps_config. SQLite fires triggers once per affected row, so inserting three
    /// rows raises the version by 3 and a statement that touches none leaves it alone: a reader can
    /// rely on the number changing, not on its step. The bump belongs to the transaction of the
    /// change and is rolled back with it. The table name goes into the SQL as text, so pass
    /// constants.
    /// </summary>
    private static IEnumerable<string> ConfigTriggers(string table) =>
        new[] { "INSERT", "UPDATE", "DELETE" }.Select(action =>
            $"CREATE TRIGGER {table}_{action.ToLowerInvariant()}_bumps_config AFTER {action} ON {table} BEGIN UPDATE config_version SET version = version + 1; END");

    /// <summary>The schema version this server writes.</summary>
    public static int CurrentVersion => Migrations.Length;

    /// <summary>
    /// Does nothing lasting when the file is already at the current version, so it can run on every
    /// start. The session must not be inside a transaction when it is called.
    /// </summary>
    public static void Migrate(SqliteSession session)
    {
        // Takes the write lock before the version is read. A second server starting meanwhile has
        // to wait, then reads the version the first one committed and finds nothing left to run.
        using var transaction = session.Connection.BeginTransaction(deferred: false);
        // The session hands this to each command it prepares; Microsoft.Data.Sqlite refuses to run
        // a command without it while the connection has a transaction open.
        session.Transaction = transaction;
        try
        {
            // Cannot be a migration itself, because the next query needs the table in order to
            // tell which migrations have run.
            session.Execute("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, applied_at INTEGER NOT NULL)");
            // MAX over an empty table is NULL, which COALESCE turns into 0, so a new file starts
            // with version 1.
            var stored = Convert.ToInt32(session.Scalar("SELECT COALESCE(MAX(version), 0) FROM schema_version"), CultureInfo.InvariantCulture);
            // Throwing leaves the transaction uncommitted, and disposing it rolls back, so a
            // refused file stays as it was.
            if (stored > CurrentVersion)
            {
                throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture,
                    $"The database has schema version {stored}, newer than this server's {CurrentVersion}; use a newer server."));
            }

            // With 1 stored and a current version of 2, the loop runs once and applies
            // Migrations[1]; with 2 stored it does not run.
            for (var version = stored + 1; version <= CurrentVersion; version++)
            {
                foreach (var statement in Migrations[version - 1])
                {
                    session.Execute(statement);
                }

                // Written in the same transaction as the migration's own statements. SQLite also
                // rolls back table creation, so a version is never recorded without its tables,
                // nor the reverse.
                session.Execute("INSERT INTO schema_version (version, applied_at) VALUES ($version, $now)",
                    ("$version", version), ("$now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            }

            // Comes after the whole loop: if version 2 fails on a new file, version 1 is undone
            // too and the next start begins again from 0.
            transaction.Commit();
        }
        finally
        {
            // Cleared on failure as well, since the session would otherwise pass a finished
            // transaction to later commands.
            session.Transaction = null;
        }
    }
}
