/*
 * Starts each case on a fresh engine with a one-key config, applies a malformed patch as
 * permanent, then checks the log, the live value and the disk.
 */
using Halvern;
using Halvern.Data.Config;
using Tidrel.Reliability.Tests.Support;

namespace Tidrel.Reliability.Tests.Parsers;

/// <summary>A remote patch whose text is not valid UTF-16 is refused like any malformed patch: one error, nothing changed, nothing persisted.</summary>
public sealed class PatchTextTests : IDisposable
{
    private readonly EngineScope engine = new();

    public void Dispose() => engine.Dispose();

    [Theory]
    [InlineData("{\"keep\":\"\\ud800\"}")]
    [InlineData("{\"\\udc00\":\"x\"}")]
    [InlineData("<lone surrogate>{\"keep\":\"x\"}")]
    public void A_patch_with_a_lone_surrogate_is_refused_with_the_invalid_json_error(string patch)
    {
        var live = ConfigTools.LoadConfig("""{"keep":"shipped"}""");
        using var log = new Captured(silent: true);
        // Only the third case changes here: its placeholder becomes a raw U+D800, while the first
        // two carry the surrogate as a JSON escape. With permanent: true, the missing last-patch
        // file shows that the refusal also stopped the save.
        ConfigTools.ApplyPatch(live, patch.Replace("<lone surrogate>", "\ud800", StringComparison.Ordinal), permanent: true);

        Assert.Single(log.Framework.Lines(Severity.Error), l => l.StartsWith("Unable to apply patch. Invalid json format.", StringComparison.Ordinal));
        Assert.Equal("shipped", live.Properties["keep"].Value);
        Assert.False(File.Exists(engine.Data(ConfigTools.LastPatchFilename)));
    }
}
