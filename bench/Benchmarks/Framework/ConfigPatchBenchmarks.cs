using System.Text;
using BenchmarkDotNet.Attributes;
using Halvern.Data.Config;
using Tidrel.Engine;
using HalvernApplication = Halvern.Engine.Application;

namespace Tidrel.Benchmarks.Framework;

/// <summary>Applying a 1,000-key patch over a 5,000-key document, with its counter-patch and both files written.</summary>
[MemoryDiagnoser]
public class ConfigPatchBenchmarks
{
    private HeadlessHost host = null!;
    private Config live = null!;
    private string patchA = null!;
    private string patchB = null!;
    private bool useA;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        HalvernApplication.CacheRuntimeValues();
        ConfigTools.BuildHash = "benchmark";
        live = ConfigTools.LoadConfig(Document(5_000, "base"));
        patchA = Document(1_000, "a");
        patchB = Document(1_000, "b");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var path = host.Options.DataPath;
        host.Dispose();
        Directory.Delete(path, recursive: true);
    }

    /// <summary>Alternates two patches, so every call replaces the previous patch through its counter-patch.</summary>
    [Benchmark]
    public void ApplyPatch1000Over5000()
    {
        useA = !useA;
        ConfigTools.ApplyPatch(live, useA ? patchA : patchB, permanent: true);
    }

    /// <summary>50 sections of keys; a patch touches the first keys of each section.</summary>
    private static string Document(int keys, string value)
    {
        var text = new StringBuilder("{");
        const int sections = 50;
        for (var s = 0; s < sections; s++)
        {
            if (s > 0) text.Append(',');
            text.Append("\"section").Append(s).Append("\":{");
            var perSection = keys / sections;
            for (var k = 0; k < perSection; k++)
            {
                if (k > 0) text.Append(',');
                text.Append("\"key").Append(k).Append("\":\"").Append(value).Append(k).Append('"');
            }
            text.Append('}');
        }
        return text.Append('}').ToString();
    }
}
