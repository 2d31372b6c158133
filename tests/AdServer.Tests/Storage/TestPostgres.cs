/*
 * Gives a test its own PostgreSQL database and removes it afterwards. CreateAsync connects with
 * the server's own connection string to create the database, then derives a second string that
 * differs in the database it names. The query helpers open a new connection on that second string
 * for each call, while DisposeAsync returns to the first, because PostgreSQL cannot drop the
 * database a session is connected to.
 */
using Npgsql;

namespace Tidrel.AdServer.Tests.Storage;

/// <summary>
/// The PostgreSQL server CI starts (its connection string in TIDREL_TEST_POSTGRES). Each test gets a database of its own,
/// dropped at the end.
/// </summary>
public sealed class TestPostgres : IAsyncDisposable
{
    public const string Variable = "TIDREL_TEST_POSTGRES";

    private readonly string adminConnection;

    private TestPostgres(string adminConnection, string name, string connectionString)
    {
        this.adminConnection = adminConnection;
        Name = name;
        ConnectionString = connectionString;
    }

    public string Name { get; }

    public string ConnectionString { get; }

    /// <summary>Why PostgreSQL tests cannot run here, or null. Under CI a missing server is a failure, not a reason to skip.</summary>
    public static string? SkipReason =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } || Environment.GetEnvironmentVariable("CI") is { Length: > 0 }
            ? null
            : $"No PostgreSQL for tests: set {Variable} to a connection string (.ci/run starts one).";

    public static async Task<TestPostgres> CreateAsync()
    {
        var admin = Environment.GetEnvironmentVariable(Variable);
        Assert.False(string.IsNullOrEmpty(admin), $"CI runs without {Variable}: .ci/run could not start PostgreSQL (see its output).");
        // Twelve hex digits of a new GUID keep databases of parallel tests apart. Only lower-case
        // letters, digits and underscores occur, so the name can stand unquoted in CREATE and
        // DROP, which take no parameters for it.
        var name = "tidrel_test_" + Guid.NewGuid().ToString("N")[..12];
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await create.ExecuteNonQueryAsync();
        }

        // Host, credentials and other settings carry over from the admin string; only the database
        // is replaced.
        var builder = new NpgsqlConnectionStringBuilder(admin) { Database = name };
        return new TestPostgres(admin!, name, builder.ConnectionString);
    }

    /// <summary>
    /// Converts whichever integer type the query returns, so count(*) and an int column both work.
    /// No row gives 0, but a SQL NULL throws.
    /// </summary>
    public async Task<long> ScalarAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        return Convert.ToInt64(await command.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Reads the first column as text, in the order the query returns its rows; a NULL value
    /// throws.
    /// </summary>
    public async Task<List<string>> ColumnAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await using var reader = await command.ExecuteReaderAsync();
        var values = new List<string>();
        while (await reader.ReadAsync())
        {
            values.Add(reader.GetString(0));
        }

        return values;
    }

    public async ValueTask DisposeAsync()
    {
        // Disposed connections stay open in the pool, so they are closed first. FORCE ends
        // sessions still on the database, which would otherwise block the drop.
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(adminConnection);
        await connection.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {Name} WITH (FORCE)", connection);
        await drop.ExecuteNonQueryAsync();
    }
}
