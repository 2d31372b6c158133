/*
 * Checks that batch mode is reported by both application classes, and the fixture's data path by
 * one of them, while an engine fixture lives, and that batch mode ends with it.
 */
using Halvern.Tests.Support;
using HalvernApplication = Halvern.Engine.Application;

namespace Halvern.Tests;

public sealed class ApplicationValuesTests
{
    [Fact]
    public void A_headless_engine_runs_in_batch_mode_with_its_own_data_paths()
    {
        using (var engine = new EngineFixture())
        {
            Assert.True(Tidrel.Engine.Application.isBatchMode);
            Assert.True(HalvernApplication.IsBatchMode);
            Assert.Equal(engine.DataPath, HalvernApplication.PersistentDataPath);
        }
        Assert.False(Tidrel.Engine.Application.isBatchMode); // no engine, nothing runs
    }
}
