/*
 * Checks that TempArray hands a released array out again for exactly the same length, without
 * clearing it.
 */
using Tessarin;

namespace Orvenkit.Tests.Base;

public sealed class TempArrayTests
{
    [Fact]
    public void Arrays_are_reused_by_exact_length_with_their_contents()
    {
        var first = TempArray<short>.Obtain(320);
        first[0] = 42;
        TempArray<short>.Release(first);

        Assert.Same(first, TempArray<short>.Obtain(320));
        Assert.Equal(42, first[0]);
        // A length one greater gets a different array, not a near match.
        var other = TempArray<short>.Obtain(321);
        Assert.NotSame(first, other);
        Assert.All(other, v => Assert.Equal(0, v));
    }

    [Fact]
    public void A_list_copies_into_a_temporary_array_of_its_count()
    {
        var list = new FastList<byte>();
        list.Add(1, 2, 3);
        // The array is as long as the count, 3, not the capacity.
        byte[] temp = list.ToTempArray();
        Assert.Equal(new byte[] { 1, 2, 3 }, temp);
        TempArray<byte>.Release(temp);
    }
}
