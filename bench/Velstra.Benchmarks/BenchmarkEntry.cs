/*
 * Sends the two arguments "pacing" and a side to FramePacing; any others go to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

namespace Velstra.Benchmarks;

public static class BenchmarkEntry
{
    public static void Main(string[] args)
    {
        if (args is ["pacing", var side]) FramePacing.Run(side);
        else BenchmarkSwitcher.FromAssembly(typeof(BenchmarkEntry).Assembly).Run(args);
    }
}
