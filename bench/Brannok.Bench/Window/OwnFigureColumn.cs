using System.Globalization;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Brannok.Bench.Window;

/// <summary>The mean of what the programs printed about themselves in the benchmarks of one category (see <see cref="OwnFigureRecord"/>).</summary>
internal sealed class OwnFigureColumn(string category, string columnName, string legend) : NumericColumn(columnName, legend)
{
    public override string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) =>
        benchmarkCase.Descriptor.Categories.Contains(category)
            ? OwnFigureRecord.Mean(benchmarkCase.Descriptor.WorkloadMethod.Name)?.ToString("F2", CultureInfo.InvariantCulture) ?? "-"
            : "-";
}
