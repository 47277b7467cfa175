/*
 * Checks the list and sequence helpers: random choice, adding and removing without duplicates or
 * failures, the emptiness test and counting. Two helpers at the end make the cost of a call
 * visible. Yield hands out a lazy sequence with a counter of the elements read from it, and
 * CountOnly throws as soon as it is enumerated. With them the tests can tell a right answer from
 * one reached by reading too much.
 */
using System.Collections;

using Emberhop.Engine;

namespace Emberhop.Game.Tests.Timing;

public class ListExtensionsTests
{
    [Fact]
    public void RandomElement_OnAnEmptyList_FailsWithItsOwnMessage()
    {
        var e = Assert.Throws<IndexOutOfRangeException>(() => new List<int>().RandomElement());
        Assert.Equal("List needs at least one entry to call Random()", e.Message);
    }

    [Fact]
    public void RandomElement_OfOneElement_DrawsNoRandomNumber()
    {
        using var h = new HeadlessHost();
        Rng.Seed(7);
        Assert.Equal("only", new[] { "only" }.RandomElement());
        // Had the call above drawn a number, this would be the second value after seed 7 and would
        // differ from the first value drawn after reseeding below.
        float next = Rng.Value;

        Rng.Seed(7);
        Assert.Equal(Rng.Value, next);
    }

    [Fact]
    public void RandomElement_ReachesEveryIndex()
    {
        using var h = new HeadlessHost();
        var list = new List<char> { 'a', 'b', 'c' };
        var seen = new HashSet<char>();
        // With three equally likely entries, the chance of missing a given one in 200 draws is
        // (2/3)^200, so a failure here points to an unreachable index and not to bad luck.
        for (int i = 0; i < 200; i++) seen.Add(list.RandomElement());
        Assert.Equal(['a', 'b', 'c'], seen.Order());
    }

    [Theory]
    [InlineData(new[] { 1, 2 }, 3, new[] { 1, 2, 3 })]
    [InlineData(new[] { 1, 2 }, 2, new[] { 1, 2 })]
    public void AddSafely_AppendsOnlyWhatIsNotThere(int[] start, int item, int[] expected)
    {
        var list = start.ToList();
        list.AddSafely(item);
        Assert.Equal(expected, list);
    }

    [Theory]
    [InlineData(new[] { 1, 2, 1 }, 1, new[] { 2, 1 })]
    [InlineData(new[] { 1, 2 }, 3, new[] { 1, 2 })]
    public void RemoveSafely_RemovesTheFirstOccurrenceIfAny(int[] start, int item, int[] expected)
    {
        var list = start.ToList();
        list.RemoveSafely(item);
        Assert.Equal(expected, list);
    }

    [Fact]
    public void IsNullOrEmpty_CoversCollectionsAndSequences_ReadingAtMostOneElement()
    {
        Assert.True(((List<int>?)null).IsNullOrEmpty());
        Assert.True(new List<int>().IsNullOrEmpty());
        Assert.False(new[] { 0 }.IsNullOrEmpty());
        Assert.True(((IEnumerable<int>?)null).IsNullOrEmpty());
        Assert.True(Yield(0, out _).IsNullOrEmpty());

        // A full walk would take int.MaxValue steps; the counter shows that one element was enough
        // to decide.
        var endless = Yield(int.MaxValue, out var reads);
        Assert.False(endless.IsNullOrEmpty());
        Assert.Equal(1, reads.Value);
    }

    [Fact]
    public void Count_UsesACollectionsOwnCount_AndWalksOtherSequencesOnce()
    {
        // CountOnly throws when walked, so the 4 can only come from its Count property.
        Assert.Equal(4, new CountOnly(4).Count());
        var walked = Yield(5, out var reads);
        Assert.Equal(5, walked.Count());
        Assert.Equal(5, reads.Value);
    }

    private sealed class Counter { public int Value; }

    /// <summary>
    /// An iterator method cannot have out parameters, so the counter is created here at once and
    /// the lazy work sits in the local function. Nothing is counted until the caller enumerates.
    /// </summary>
    private static IEnumerable<int> Yield(int count, out Counter reads)
    {
        var counter = reads = new Counter();
        return Walk();

        IEnumerable<int> Walk()
        {
            for (int i = 0; i < count; i++)
            {
                // Counted before the yield, so a reader that stops after the first element still
                // leaves 1.
                counter.Value++;
                yield return i;
            }
        }
    }

    /// <summary>A collection that refuses to be walked.</summary>
    private sealed class CountOnly(int count) : ICollection<int>
    {
        public int Count => count;
        public bool IsReadOnly => true;
        public IEnumerator<int> GetEnumerator() => throw new InvalidOperationException("walked");
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
        public void Add(int item) => throw new NotSupportedException();
        public void Clear() => throw new NotSupportedException();
        public bool Contains(int item) => throw new NotSupportedException();
        public void CopyTo(int[] array, int arrayIndex) => throw new NotSupportedException();
        public bool Remove(int item) => throw new NotSupportedException();
    }
}
