using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Brannok.Bench.Window;

/// <summary>Mean CPU milliseconds (all of the program's threads) per frame after the first, as the frames benchmarks recorded them.</summary>
internal sealed class CpuPerFrameColumn : IColumn
{
    public string Id => nameof(CpuPerFrameColumn);

    public string ColumnName => "CPU ms/frame";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => "CPU milliseconds of the program's process per frame after the first, mean of its runs";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) =>
        CpuPerFrameRecord.Mean(benchmarkCase.Descriptor.WorkloadMethod.Name)?.ToString("F2", CultureInfo.InvariantCulture) ?? "-";

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
}
