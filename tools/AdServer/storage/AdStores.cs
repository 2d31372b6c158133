using System.Runtime.CompilerServices;

namespace Tidrel.AdServer;

/// <summary>Opens the store the options ask for: PostgreSQL, SQLite in the data folder, or memory.</summary>
internal static class AdStores
{
    /// <summary>The SQLite file's name in the data folder.</summary>
    public const string SqliteFileName = "adserver.db";

    public static IAdStore Create(AdServerOptions options)
    {
        if (!string.IsNullOrEmpty(options.PostgresConnectionString))
        {
            return CreatePostgres(options.PostgresConnectionString, options.Log);
        }

        return string.IsNullOrEmpty(options.DataDirectory) ? new MemoryAdStore() : CreateSqlite(options.DataDirectory, options.Log);
    }

    // Each driver sits in its own method so that a server using one never loads the other (nor either, in memory).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static IAdStore CreateSqlite(string directory, Action<string>? log)
    {
        var folder = Path.GetFullPath(directory);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"The data folder \"{folder}\" cannot be used: {e.Message}", nameof(directory), e);
        }

        var file = Path.Combine(folder, SqliteFileName);
        return new SqlAdStore(new SqliteDialect(file), $"SQLite {file}", log);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static IAdStore CreatePostgres(string connectionString, Action<string>? log)
    {
        var builder = new Npgsql.NpgsqlConnectionStringBuilder(connectionString);
        var description = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}";
        return new SqlAdStore(new PostgresDialect(Npgsql.NpgsqlDataSource.Create(builder)), description, log);
    }
}
