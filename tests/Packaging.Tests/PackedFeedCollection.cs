namespace Tidrel.Packaging.Tests;

/// <summary>The tests that read the packed libraries share one pack.</summary>
[CollectionDefinition(Name)]
public sealed class PackedFeedCollection : ICollectionFixture<PackedFeed>
{
    public const string Name = "Packed feed";
}
