using Backend.Server.Storage;
using Npgsql;

namespace Backend.Server.Admin;

/// <summary>
/// The database a command works on: the SQLite file of --db, or the PostgreSQL database whose
/// connection string is in the file of --postgres-file or the environment variable of
/// --postgres-env; without one of them, $BACKEND_POSTGRES, else the file $BACKEND_DB, else
/// backend.db. The connection string may hold a password, so it never comes from the command
/// line, where other users could read it, and it is never printed.
/// </summary>
public sealed record DatabaseChoice(string SqlitePath, string? PostgresConnectionString)
{
    public const string SqliteVariable = "BACKEND_DB";
    public const string PostgresVariable = "BACKEND_POSTGRES";

    /// <summary>The options that name the database, for each command's list.</summary>
    public static IReadOnlyList<string> Options { get; } = ["db", "postgres-file", "postgres-env"];

    public static DatabaseChoice Read(CliArguments args, CliConsole console)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(console);
        if (Options.Count(args.Has) > 1)
        {
            throw new UsageException("name the database with one of --db, --postgres-file or --postgres-env");
        }

        var connectionString = args.Optional("postgres-file") is { } file ? SecretInput.ReadFile(file, console, "PostgreSQL connection string")
            : args.Optional("postgres-env") is { } variable ? console.GetEnvironmentVariable(variable)
                ?? throw new ArgumentException("The environment variable '" + variable + "' is not set.")
            : args.Has("db") ? null
            : console.GetEnvironmentVariable(PostgresVariable);
        var path = args.Optional("db") ?? console.GetEnvironmentVariable(SqliteVariable) ?? ServerOptions.DefaultDatabasePath;
        return new DatabaseChoice(path, string.IsNullOrWhiteSpace(connectionString) ? null : Checked(connectionString.Trim()));
    }

    public IGameStore Open() =>
        PostgresConnectionString is { } connectionString ? PostgresGameStore.Open(connectionString) : SqliteGameStore.Open(SqlitePath);

    /// <summary>For the console: the SQLite file's full path, or the PostgreSQL database without its password.</summary>
    public string Describe() =>
        PostgresConnectionString is { } connectionString ? PostgresGameStore.Describe(connectionString) : Path.GetFullPath(SqlitePath);

    public override string ToString() => Describe();

    /// <summary>The connection string when Npgsql can read it; the error names the fault, never the text.</summary>
    private static string Checked(string connectionString)
    {
        try
        {
            _ = new NpgsqlConnectionStringBuilder(connectionString);
            return connectionString;
        }
        catch (Exception exception) when (exception is ArgumentException or FormatException or InvalidCastException or OverflowException)
        {
            throw new ArgumentException("The PostgreSQL connection string is not valid: " + exception.Message, exception);
        }
    }
}
