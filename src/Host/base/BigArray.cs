using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tessarin;

/// <summary>
/// A fixed array with a logical length, for sample buffers. Storage doubles on growth and never
/// shrinks. The copy calls take byte offsets and byte counts (element positions times the
/// element size), checked against the storages.
/// </summary>
public sealed class BigArray<T>
{
    private static readonly int ElementSize = Unsafe.SizeOf<T>();
    private static readonly bool IsUnmanaged = !RuntimeHelpers.IsReferenceOrContainsReferences<T>();

    private T[] items;
    private int count;

    public BigArray(int capacity, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        items = new T[capacity];
        this.count = count;
    }

    public int Length => count;

    /// <summary>The storage itself; it may be longer than <see cref="Length"/>.</summary>
    public T[] Items => items;

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count) throw new IndexOutOfRangeException();
            return items[index];
        }
        set
        {
            if ((uint)index >= (uint)count) throw new IndexOutOfRangeException();
            items[index] = value;
        }
    }

    public void Resize(int newSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(newSize);
        count = newSize;
        if (items.Length < newSize) Array.Resize(ref items, 2 * newSize);
    }

    public void CopyTo(int startIndex, BigArray<T> destination, int destIndex, int count)
    {
        ArgumentNullException.ThrowIfNull(destination);
        CopyBytes(items, startIndex, destination.items, destIndex, count);
    }

    public void CopyTo(int startIndex, T[] destination, int destIndex, int count)
    {
        ArgumentNullException.ThrowIfNull(destination);
        CopyBytes(items, startIndex, destination, destIndex, count);
    }

    public void CopyFrom(T[] source, int sourceIndex, int destIndex, int count)
    {
        ArgumentNullException.ThrowIfNull(source);
        CopyBytes(source, sourceIndex, items, destIndex, count);
    }

    private static void CopyBytes(T[] source, int sourceByte, T[] dest, int destByte, int byteCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(sourceByte);
        ArgumentOutOfRangeException.ThrowIfNegative(destByte);
        ArgumentOutOfRangeException.ThrowIfNegative(byteCount);
        if ((long)sourceByte + byteCount > (long)source.Length * ElementSize) throw new ArgumentOutOfRangeException(nameof(sourceByte));
        if ((long)destByte + byteCount > (long)dest.Length * ElementSize) throw new ArgumentOutOfRangeException(nameof(destByte));
        if (IsUnmanaged)
        {
            // Plain values: a raw, overlap-safe byte move.
            ByteRange(source, sourceByte, byteCount).CopyTo(ByteRange(dest, destByte, byteCount));
            return;
        }
        // References cannot be moved as bytes; whole elements only.
        if (sourceByte % ElementSize != 0 || destByte % ElementSize != 0 || byteCount % ElementSize != 0)
            throw new ArgumentException("byte offsets and counts must be whole elements for " + typeof(T).Name);
        Array.Copy(source, sourceByte / ElementSize, dest, destByte / ElementSize, byteCount / ElementSize);
    }

    // Callers have checked the range against the array's byte length.
    private static Span<byte> ByteRange(T[] array, int offset, int length) =>
        MemoryMarshal.CreateSpan(ref Unsafe.AddByteOffset(ref Unsafe.As<T, byte>(ref MemoryMarshal.GetArrayDataReference(array)), (nint)offset), length);
}
