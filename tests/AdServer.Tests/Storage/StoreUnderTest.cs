namespace Tidrel.AdServer.Tests.Storage;

/// <summary>Server options on one kind of store: "memory", "sqlite" (a data folder of its own) or "postgres" (a database of its own).</summary>
public sealed class StoreUnderTest : IAsyncDisposable
{
    private readonly TestPostgres? postgres;

    private StoreUnderTest(string kind, string? folder, TestPostgres? postgres)
    {
        Kind = kind;
        Folder = folder;
        this.postgres = postgres;
    }

    public string Kind { get; }

    public string? Folder { get; }

    public TestPostgres Postgres => postgres ?? throw new InvalidOperationException("not a PostgreSQL store");

    public static async Task<StoreUnderTest> CreateAsync(string kind) => kind switch
    {
        "memory" => new StoreUnderTest(kind, null, null),
        "sqlite" => new StoreUnderTest(kind, Directory.CreateTempSubdirectory("adserver-store-").FullName, null),
        "postgres" => new StoreUnderTest(kind, null, await TestPostgres.CreateAsync()),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };

    /// <summary>Options on this store (same data every time) with the refresh of stored catalogue changes made quick.</summary>
    public AdServerOptions Options(AdServerOptions? options = null) => (options ?? new AdServerOptions()) with
    {
        DataDirectory = Folder,
        PostgresConnectionString = postgres?.ConnectionString,
        CatalogueRefreshInterval = TimeSpan.FromMilliseconds(100),
    };

    public async ValueTask DisposeAsync()
    {
        if (postgres is not null)
        {
            await postgres.DisposeAsync();
        }

        if (Folder is not null)
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(Folder, recursive: true);
        }
    }
}
