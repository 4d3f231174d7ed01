/*
 * Hands the command line to BenchmarkDotNet's switcher, which selects benchmarks from this
 * assembly.
 */
using BenchmarkDotNet.Running;

namespace Velstra.Benchmarks;

public static class BenchmarkEntry
{
    public static void Main(string[] args) =>
        BenchmarkSwitcher.FromAssembly(typeof(BenchmarkEntry).Assembly).Run(args);
}
