using System.Globalization;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Brannok.Bench.Window;

/// <summary>Mean CPU milliseconds (all of the program's threads) per frame after the first, as the frames benchmarks recorded them.</summary>
internal sealed class CpuPerFrameColumn()
    : NumericColumn("CPU ms/frame", "CPU milliseconds of the program's process per frame after the first, mean of its runs")
{
    public override string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) =>
        CpuPerFrameRecord.Mean(benchmarkCase.Descriptor.WorkloadMethod.Name)?.ToString("F2", CultureInfo.InvariantCulture) ?? "-";
}
