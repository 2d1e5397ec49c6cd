/*
 * Checks StableSort.Sort against LINQ's stable OrderBy: with five possible keys the larger cases
 * are full of ties, and Index records each item's starting position, which the comparer ignores,
 * so a reordered tie shows.
 */
using Engine;

namespace GameHost.Engine.Tests.UI;

public sealed class StableSortTests
{
    private readonly struct ByKey : IComparer<(int Key, int Index)>
    {
        public int Compare((int Key, int Index) a, (int Key, int Index) b) => a.Key.CompareTo(b.Key);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(33)]
    [InlineData(1000)]
    public void Sorts_like_a_stable_ordering(int count)
    {
        var random = new System.Random(count);
        // Three extra slots stay default past count, so writing beyond count is caught.
        var items = new (int Key, int Index)[count + 3];
        for (var i = 0; i < count; i++) items[i] = (random.Next(5), i);
        var expected = items.Take(count).OrderBy(x => x.Key).ToArray();
        var scratch = new (int, int)[4];

        StableSort.Sort(items, count, ref scratch, default(ByKey));

        Assert.Equal(expected, items.Take(count));
        Assert.All(items.Skip(count), x => Assert.Equal(default, x));
    }
}
