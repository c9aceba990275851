/*
 * Checks BigArray, a growable array whose copy methods take offsets and counts in bytes, not
 * elements. Length is the size in use, while Items is the storage behind it and may be longer.
 */
using Tessarin;

namespace Orvenkit.Tests.Base;

public sealed class BigArrayTests
{
    [Fact]
    public void Growth_doubles_the_requested_size_and_copies_count_in_bytes()
    {
        var samples = new BigArray<float>(4, 4);
        for (int i = 0; i < 4; i++) samples[i] = i + 0.5f;
        samples.Resize(6);
        // Six elements do not fit in four, so the storage becomes 2 × 6 = 12 while Length is 6.
        Assert.Equal(12, samples.Items.Length);
        Assert.Equal(6, samples.Length);
        Assert.Equal(new[] { 0.5f, 1.5f, 2.5f, 3.5f }, samples.Items[..4]);
        // Items has a slot 6, but the indexer stops at Length.
        Assert.Throws<IndexOutOfRangeException>(() => samples[6]);

        var dest = new float[5];
        // Skips one float in the source and two in the target, then copies 12 bytes, which is
        // elements 1 to 3.
        samples.CopyTo(1 * sizeof(float), dest, 2 * sizeof(float), 3 * sizeof(float));
        Assert.Equal(new[] { 0f, 0f, 1.5f, 2.5f, 3.5f }, dest);

        var other = new BigArray<float>(2, 2);
        other.CopyFrom(dest, 3 * sizeof(float), 0, 2 * sizeof(float));
        Assert.Equal(new[] { 2.5f, 3.5f }, other.Items);
    }

    [Theory]
    [InlineData(0, 0, 21)]   // one byte past the source storage
    [InlineData(0, 4, 20)]   // past the destination
    [InlineData(-4, 0, 4)]
    [InlineData(0, 0, -1)]
    public void Copies_past_either_storage_are_refused_and_touch_nothing(int sourceByte, int destByte, int byteCount)
    {
        // Five floats take 20 bytes, so 21 bytes from 0 overrun the source, and 20 bytes from
        // offset 4 end at 24 in the target.
        var source = new BigArray<float>(5, 5);
        for (int i = 0; i < 5; i++) source[i] = 7;
        var dest = new BigArray<float>(5, 5);

        Assert.Throws<ArgumentOutOfRangeException>(() => source.CopyTo(sourceByte, dest, destByte, byteCount));
        Assert.All(dest.Items, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Reference_elements_are_copied_as_whole_elements_only()
    {
        var names = new BigArray<string>(3, 3);
        names[0] = "a";
        names[1] = "b";
        names[2] = "c";
        // A reference element counts as one pointer, 8 bytes in a 64-bit process.
        int size = IntPtr.Size;
        var dest = new string[3];

        names.CopyTo(size, dest, 0, 2 * size);
        Assert.Equal(new[] { "b", "c", null }, dest);
        // The range would fit, but offset 1 falls inside a reference, so it is refused.
        Assert.Throws<ArgumentException>(() => names.CopyTo(1, dest, 0, size));
    }
}
