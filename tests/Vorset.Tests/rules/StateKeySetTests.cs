using Vorset.Rules;

namespace Vorset.Tests.Rules;

public class StateKeySetTests
{
    /// <summary>
    /// A run added at once marks exactly what adding its keys one by one would: repeats within the run are new at
    /// their first place only, keys of earlier runs are not new, and the table grows in the middle of a run.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    public void AddingARunEqualsAddingOneByOne(int width, int seed)
    {
        var random = new Random(seed);
        var atOnce = new StateKeySet(width, 4);
        var oneByOne = new StateKeySet(width, 4);
        var pool = new ulong[500 * width];
        for (int i = 0; i < pool.Length; i++)
            pool[i] = (ulong)random.NextInt64() >> (i % width == 0 ? 1 : 0); // never every bit set
        for (int run = 0; run < 6; run++)
        {
            int n = 50 + run * 150;
            var keys = new ulong[n * width];
            var hashes = new ulong[n];
            for (int b = 0; b < n; b++)
            {
                pool.AsSpan(random.Next(500) * width, width).CopyTo(keys.AsSpan(b * width, width));
                hashes[b] = StateKeySet.Hash(keys.AsSpan(b * width, width));
            }
            var added = new bool[n];
            atOnce.AddAll(keys, hashes, added);
            for (int b = 0; b < n; b++)
                Assert.Equal(oneByOne.AddIfAbsent(keys.AsSpan(b * width, width), hashes[b]), added[b]);
            Assert.Equal(oneByOne.count, atOnce.count);
        }
        for (int k = 0; k < 500; k++)
        {
            var key = pool.AsSpan(k * width, width);
            ulong hash = StateKeySet.Hash(key);
            Assert.Equal(oneByOne.Contains(key, hash), atOnce.Contains(key, hash));
        }
    }

    [Theory]
    [InlineData(0UL)]
    [InlineData(1UL)]
    [InlineData(0x7FFF_FFFF_FFFF_FFFFUL)]
    [InlineData(0x0123_4567_89AB_CDEFUL)]
    public void OneWordHashIsTheHashOfTheOneWordKey(ulong key) => Assert.Equal(StateKeySet.Hash([key]), StateKeySet.Hash(key));

    [Fact]
    public void RefusesTheKeyThatMarksAnEmptySlot()
    {
        var set = new StateKeySet(1, 4);
        ulong[] key = [ulong.MaxValue];
        Assert.Throws<ArgumentException>(() => set.AddIfAbsent(key, StateKeySet.Hash(key)));
        Assert.Throws<ArgumentException>(() => set.AddAll(key, [StateKeySet.Hash(key)], new bool[1]));
    }
}
