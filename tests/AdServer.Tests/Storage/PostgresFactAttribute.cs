namespace Tidrel.AdServer.Tests.Storage;

/// <summary>A test against the PostgreSQL server of <see cref="TestPostgres"/>; skipped only outside CI without one.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestPostgres.SkipReason is { } reason) Skip = reason;
    }
}
