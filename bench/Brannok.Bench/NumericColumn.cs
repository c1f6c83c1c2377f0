/*
 * Gives BenchmarkDotNet the fixed properties of a custom column and leaves the styled GetValue to
 * the subclass, with the unstyled overload forwarding to it under the default style.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Brannok.Bench;

/// <summary>A custom numeric column of the summary tables; a subclass computes the value of each benchmark case.</summary>
internal abstract class NumericColumn(string columnName, string legend) : IColumn
{
    /// <summary>
    /// The column name is part of the id so that two instances of one subclass, such as the two
    /// OwnFigureColumn of WindowBenchmarks, stay distinct.
    /// </summary>
    public string Id => GetType().Name + "." + columnName;

    public string ColumnName => columnName;

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => legend;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public abstract string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style);

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
}
