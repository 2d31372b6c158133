using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Tidrel.Benchmarks.Assets;

/// <summary>
/// The median (and quartiles) of the service-to-bare ratios that <see cref="AssetsDownloadBenchmarks.ServiceAndBareAlternately"/>
/// measured side by side in each of its iterations: unlike the ratio of two benchmarks run one after the other, it
/// does not move with the load of a shared machine.
/// </summary>
public sealed class PairedRatioColumn : IColumn
{
    public string Id => nameof(PairedRatioColumn);

    public string ColumnName => "Service/Bare paired";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => false;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => "Median service/bare time ratio of the runs made alternately in one iteration (first and third quartile in brackets)";

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        if (benchmarkCase.Descriptor.WorkloadMethod.Name != nameof(AssetsDownloadBenchmarks.ServiceAndBareAlternately)) return "-";
        var contentType = benchmarkCase.Parameters[nameof(AssetsDownloadBenchmarks.ContentType)] as string ?? string.Empty;
        var ratios = AssetsDownloadBenchmarks.MeasuredPairRatios(contentType);
        if (ratios.Length == 0) return "?";
        return $"{Quantile(ratios, 0.5):F2} ({Quantile(ratios, 0.25):F2}-{Quantile(ratios, 0.75):F2})";
    }

    private static double Quantile(double[] sorted, double q) => sorted[(int)Math.Round(q * (sorted.Length - 1))];
}
