/*
 * Pins down FastList: its growth, its pool, its enumerators, and its removal, insertion and
 * argument rules. Several tests look past the count into Items, the backing array, because slots
 * no longer in use must be reset to the default value. The pool is static and shared by all lists
 * of one element type, so the pool test empties it first.
 */
using Tessarin;

namespace Orvenkit.Tests.Base;

public sealed class FastListTests
{
    [Fact]
    public void Storage_grows_in_steps_of_128()
    {
        var list = new FastList<int>();
        Assert.Equal(128, list.Capacity);
        for (int i = 0; i < 129; i++) list.Add(i);
        Assert.Equal(256, list.Capacity);
        // A request that already fits must not grow the storage; one more item takes it to 3 * 128
        // = 384.
        list.EnsureCapacity(256);
        Assert.Equal(256, list.Capacity);
        list.EnsureCapacity(257);
        Assert.Equal(384, list.Capacity);
        Assert.Equal(Enumerable.Range(0, 129), list.ToArray());
    }

    [Fact]
    public void Release_then_obtain_gives_back_the_same_cleared_list_once()
    {
        // Lists left in the pool by other code could otherwise be handed out in place of the one
        // released here.
        FastList<string>.ClearPool();
        var list = FastList<string>.Obtain();
        list.Add("a", "b");
        list.Release();
        list.Release();

        var again = FastList<string>.Obtain();
        Assert.Same(list, again);
        Assert.Empty(again);
        // Looks at the whole storage, as a leftover reference would keep its object alive while
        // the list waits in the pool.
        Assert.All(again.Items, s => Assert.Null(s));
        // A double release must not hand the same list to a second owner.
        Assert.NotSame(again, FastList<string>.Obtain());
    }

    [Fact]
    public void Enumerator_refuses_to_be_read_after_the_end()
    {
        var list = new FastList<int>();
        list.Add(1, 2, 3);
        var e = list.GetEnumerator();
        var seen = new List<int>();
        while (e.Next()) seen.Add(e.Current);

        Assert.Equal(new[] { 1, 2, 3 }, seen);
        // Once Next has returned false, Current throws rather than repeating the last item.
        var error = Assert.Throws<InvalidOperationException>(() => e.Current);
        Assert.Equal("The enumerator is no longer valid", error.Message);
    }

    [Fact]
    public void Filtered_enumeration_and_foreach_visit_the_used_items()
    {
        var list = new FastList<int>();
        list.Add(1, 2, 3, 4);
        // Pop takes off the 4, which is even, so an enumeration running past the count into old
        // slots could show up in the filtered result.
        list.Pop();
        var even = new List<int>();
        foreach (int v in FastList<int>.PooledEnumerator.Obtain(list, v => v % 2 == 0)) even.Add(v);
        Assert.Equal(new[] { 2 }, even);
        Assert.Equal(new[] { 1, 2, 3 }, list.Select(v => v));
    }

    [Fact]
    public void Pop_and_dequeue()
    {
        var list = new FastList<string>();
        list.Enqueue("only");
        Assert.Equal("only", list.Pop());
        Assert.Empty(list);
        // Both ends throw the same exception on an empty list.
        Assert.Throws<IndexOutOfRangeException>(() => list.Dequeue());
        Assert.Throws<IndexOutOfRangeException>(() => list.Pop());

        list.Add("a", "b", "c");
        Assert.Equal("a", list.Dequeue());
        Assert.Equal(new[] { "b", "c" }, list.ToArray());
    }

    [Fact]
    public void RemoveRange_shifts_the_tail_and_resets_the_vacated_slots()
    {
        var list = new FastList<string>();
        list.Add("a", "b", "c", "d");
        list.RemoveRange(1, 2);
        Assert.Equal(new[] { "a", "d" }, list.ToArray());
        Assert.Null(list.Items[2]);
        Assert.Null(list.Items[3]);
        // Only two items are left, so a range of two from index 1 would end at 3, past the count.
        Assert.Throws<ArgumentOutOfRangeException>(() => list.RemoveRange(1, 2));
    }

    /// <summary>
    /// Front, middle and end. At index 2 the result is a b a b c d c d: the source's own tail moves
    /// while it is being copied, so the copy must allow for the shift.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void Inserting_a_list_into_itself_doubles_it_in_place(int index)
    {
        var list = new FastList<string>();
        list.Add("a", "b", "c", "d");
        var expected = list.ToList();
        // ToArray takes a snapshot, so the expected list is built without inserting anything into
        // itself.
        expected.InsertRange(index, list.ToArray());

        list.InsertRange(index, list);

        Assert.Equal(expected, list.ToArray());
    }

    [Fact]
    public void Appending_a_list_to_itself_across_growth_copies_every_item()
    {
        var list = new FastList<int>();
        for (int i = 0; i < 100; i++) list.Add(i);
        // 200 items don't fit in 128 slots, so the storage is replaced while the list is also the
        // source.
        list.AddRange(list);
        Assert.Equal(Enumerable.Range(0, 100).Concat(Enumerable.Range(0, 100)), list.ToArray());
    }

    [Fact]
    public void Bad_arguments_name_the_argument_and_change_nothing()
    {
        var list = new FastList<int>();
        list.Add(1, 2, 3);
        // The casts choose between the array and the list overload.
        Assert.Equal("items", Assert.Throws<ArgumentNullException>(() => list.InsertRange(0, (int[])null!)).ParamName);
        Assert.Equal("items", Assert.Throws<ArgumentNullException>(() => list.InsertRange(0, (FastList<int>)null!)).ParamName);
        Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => list.InsertRange(4, new[] { 9 })).ParamName);
        Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => list.InsertRange(-1, new[] { 9 })).ParamName);
        // Both the range and the destination are bad here, as 2 + 2 is past the 3 items; the range
        // must be reported first. The next call has a valid range, so the null destination is
        // named.
        Assert.Equal("sourceIndex", Assert.Throws<ArgumentOutOfRangeException>(() => list.CopyTo(2, null!, 0, 2)).ParamName);
        Assert.Equal("dest", Assert.Throws<ArgumentNullException>(() => list.CopyTo(1, null!, 0, 2)).ParamName);
        Assert.Equal("destIndex", Assert.Throws<ArgumentOutOfRangeException>(() => list.CopyTo(1, new int[2], 1, 2)).ParamName);
        Assert.Equal("comparison", Assert.Throws<ArgumentNullException>(() => list.Sort((Comparison<int>)null!)).ParamName);
        // Each check has to come before the first change, or a failed call would leave the list
        // half altered.
        Assert.Equal(new[] { 1, 2, 3 }, list.ToArray());
    }

    [Fact]
    public void RemoveAll_keeps_the_order_and_sort_with_a_comparison_uses_only_used_slots()
    {
        var list = new FastList<int>();
        list.Add(5, 1, 4, 2);
        list.Add(3, 6);
        Assert.Equal(2, list.RemoveAll(v => v % 3 == 0));
        Assert.Equal(new[] { 5, 1, 4, 2 }, list.ToArray());

        list.Sort((x, y) => y.CompareTo(x));
        Assert.Equal(new[] { 5, 4, 2, 1 }, list.ToArray());
        // These slots held the removed 3 and 6; zeros show that RemoveAll reset them.
        Assert.Equal(new[] { 0, 0 }, list.Items[4..6]);
    }
}
