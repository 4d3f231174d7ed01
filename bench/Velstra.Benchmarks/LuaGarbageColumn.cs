using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Velstra.Benchmarks;

/// <summary>
/// Lua-side garbage per call, beside .NET's allocation column. The benchmark process measures it in its setup
/// (<c>collectgarbage("count")</c> around one loop, collector stopped) and leaves it in a file per benchmark,
/// which this column reads in the host process once the runs are done.
/// </summary>
public sealed class LuaGarbageColumn : IColumn
{
    static readonly string s_folder = Path.Combine(Path.GetTempPath(), "velstra-bench-lua-garbage");

    /// <summary>Records the figure for <paramref name="benchmark"/>; called in the benchmark's own process.</summary>
    public static void Record(string benchmark, double bytesPerCall)
    {
        Directory.CreateDirectory(s_folder);
        File.WriteAllText(Path.Combine(s_folder, benchmark + ".txt"), bytesPerCall.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));
    }

    public string Id => nameof(LuaGarbageColumn);
    public string ColumnName => "Lua garbage/op";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Metric;
    public int PriorityInCategory => 1;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "Lua heap growth per call in bytes (collectgarbage(\"count\") before and after a loop)";

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        var file = Path.Combine(s_folder, benchmarkCase.Descriptor.WorkloadMethod.Name + ".txt");
        return File.Exists(file) ? File.ReadAllText(file) + " B" : "-";
    }

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
}

/// <summary>Adds <see cref="LuaGarbageColumn"/> to a benchmark class.</summary>
public sealed class LuaGarbageColumnAttribute() : ColumnConfigBaseAttribute(new LuaGarbageColumn());
