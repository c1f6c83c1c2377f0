using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Brannok.Bench.Codecs;

/// <summary>Megabytes of document text handled per second: the document's length over the mean time of one operation.</summary>
internal sealed class ThroughputColumn(Func<BenchmarkCase, int> documentLength)
    : NumericColumn("MB/s", "Document megabytes (10^6 bytes of text) per second")
{
    public override string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var nanoseconds = summary[benchmarkCase]?.ResultStatistics?.Mean;
        if (nanoseconds is not > 0)
        {
            return "-";
        }
        var megabytesPerSecond = documentLength(benchmarkCase) / nanoseconds.Value * 1e9 / 1e6;
        return megabytesPerSecond.ToString("F1", System.Globalization.CultureInfo.InvariantCulture);
    }
}
