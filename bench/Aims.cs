using System.Reflection;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Delvers.Bench;

/// <summary>The figure a benchmark method is held to, printed in the summary's Aim column.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class AimAttribute(string text) : Attribute
{
    public string Text { get; } = text;
}

/// <summary>
/// Short in-process runs (the out-of-process runner looks for a project file named after the assembly, which bench/
/// does not have) with memory figures, the Aim column, and each case's mean against the same method at Scale 1.
/// </summary>
public sealed class AimConfig : ManualConfig
{
    public AimConfig()
    {
        AddJob(Job.Default.WithWarmupCount(3).WithIterationCount(10).WithToolchain(InProcessEmitToolchain.Instance));
        AddDiagnoser(MemoryDiagnoser.Default);
        // On a shared machine the median and the minimum say more than the mean, which other work drags up.
        AddColumn(StatisticColumn.Median, StatisticColumn.Min, new AimColumn(), new ScaleRatioColumn());
    }
}

sealed class AimColumn : IColumn
{
    public string Id => "Aim";
    public string ColumnName => "Aim";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => false;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "The figure this case is held to";
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
        benchmarkCase.Descriptor.WorkloadMethod.GetCustomAttribute<AimAttribute>()?.Text ?? "";
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
}

/// <summary>Median of a case over the median of the same method with Scale = 1 (for work that should grow linearly).</summary>
sealed class ScaleRatioColumn : IColumn
{
    public string Id => "VsScale1";
    public string ColumnName => "vs Scale 1";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 1;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "Median over the same method's median at Scale 1";
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => summary.BenchmarksCases.Any(c => c.Parameters.Items.Any(p => p.Name == "Scale"));

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        var scale = benchmarkCase.Parameters.Items.FirstOrDefault(p => p.Name == "Scale");
        if (scale == null) return "";
        var baseCase = summary.BenchmarksCases.FirstOrDefault(c =>
            c.Descriptor.WorkloadMethod == benchmarkCase.Descriptor.WorkloadMethod &&
            c.Parameters.Items.Any(p => p.Name == "Scale" && Equals(p.Value, 1)));
        var mine = summary[benchmarkCase]?.ResultStatistics;
        var baseline = baseCase == null ? null : summary[baseCase]?.ResultStatistics;
        if (mine == null || baseline == null || baseline.Median <= 0) return "";
        return (mine.Median / baseline.Median).ToString("0.00") + "x";
    }

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
}
