/*
 * Checks that the shared random generator repeats its sequence for a given seed and keeps to its
 * ranges. Each test seeds it first, so its draws don't depend on what ran before.
 */
using Engine.Tests.Platform;

namespace Engine.Tests.Math;

[Collection(PlatformTestCollection.Name)]
public sealed class RandomTests
{
    [Fact]
    public void The_same_seed_gives_the_same_sequence()
    {
        Random.InitState(42);
        var first = Enumerable.Range(0, 20).Select(_ => Random.Range(0, 1000)).ToArray();
        Random.InitState(42);
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => Random.Range(0, 1000)));
    }

    [Fact]
    public void Int_range_excludes_the_maximum_and_covers_the_rest_float_range_stays_inside()
    {
        Random.InitState(7);
        var seen = new HashSet<int>();
        // 2000 draws over five values make a gap practically impossible, and the fixed seed keeps
        // the outcome the same on each run.
        for (int i = 0; i < 2000; i++)
        {
            seen.Add(Random.Range(-2, 3));
            var f = Random.Range(1.5f, 2.5f);
            Assert.InRange(f, 1.5f, 2.5f);
            Assert.InRange(Random.value, 0f, 1f);
        }
        Assert.Equal([-2, -1, 0, 1, 2], seen.Order());
        // An empty range gives back its minimum.
        Assert.Equal(5, Random.Range(5, 5));
        // The range holds one value, since the maximum is excluded, so the result is certain even
        // near the bottom of int.
        Assert.Equal(int.MinValue + 1, Random.Range(int.MinValue + 1, int.MinValue + 2));
    }
}
