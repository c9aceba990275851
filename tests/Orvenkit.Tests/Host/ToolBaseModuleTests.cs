/*
 * Checks the module that keeps listener ids per operation type and calls back for each id in a
 * pass. Changes made while a pass runs are held back and replayed in call order when the outermost
 * pass ends, so a pass works on a fixed list. Outside a pass they apply at once. The tests change
 * the registrations from within the callback and then compare the calls made with the list left
 * behind.
 */
using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Tests.Host;

public class ToolBaseModuleTests : IDisposable
{
    private readonly HostTestBed bed = new();
    private readonly ToolBaseModule<string> module = new();
    private readonly List<string> calls = new();

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// Records each id before running the test's own action, so an id is in the list even when that
    /// action throws.
    /// </summary>
    private void Pass(string type, Action<string>? during = null) =>
        module.Execute((id, _) => { calls.Add(id); during?.Invoke(id); }, type, Array.Empty<object>());

    [Fact]
    public void Listeners_removed_or_added_during_a_pass_change_only_the_next_pass()
    {
        module.RegisterOperationType("login", "a");
        module.RegisterOperationType("login", "b");

        // The removal of a and the addition of c both wait. This pass still calls a and b, and the
        // next one calls b and c.
        Pass("login", id =>
        {
            if (id == "a") module.RemoveOperationType("login", "a");
            if (id == "b") module.RegisterOperationType("login", "c");
        });
        Assert.Equal(new[] { "a", "b" }, calls);

        calls.Clear();
        Pass("login");
        Assert.Equal(new[] { "b", "c" }, calls);
    }

    [Theory]
    [InlineData(false, "add,remove", new string[0])]
    [InlineData(true, "remove,add", new[] { "x" })]
    [InlineData(false, "add,remove,add", new[] { "x" })]
    [InlineData(true, "remove,add,remove", new string[0])]
    public void Changes_made_during_a_pass_are_replayed_in_call_order(bool registeredBefore, string changes, string[] expected)
    {
        // "listener" makes the changes and x is their subject. Take x registered with
        // "remove,add": in call order x ends up registered, but if all additions ran before all
        // removals, x would be gone.
        module.RegisterOperationType("pay", "listener");
        if (registeredBefore) module.RegisterOperationType("pay", "x");

        Pass("pay", id =>
        {
            if (id != "listener") return;
            foreach (string change in changes.Split(','))
                if (change == "add") module.RegisterOperationType("pay", "x");
                else module.RemoveOperationType("pay", "x");
        });

        Assert.Equal(expected, module.GetRegistered("pay").Where(id => id == "x"));
        // The search text is the common start of both warnings. None may appear, since in call
        // order no step repeats an id or removes a missing one.
        Assert.Equal(0, bed.Count(EngineLogKind.Warning, "NativeToolKitMoudle"));
    }

    [Fact]
    public void A_nested_pass_neither_breaks_the_outer_one_nor_applies_its_changes_early()
    {
        module.RegisterOperationType("share", "a");
        module.RegisterOperationType("share", "b");
        module.RegisterOperationType("push", "p");
        var seen = new List<string>();

        Pass("share", id =>
        {
            if (id != "a") return;
            // A pass inside a pass. Its end must not apply the held changes, because the outer one
            // is still going through "share" and b is yet to be called.
            module.Execute((inner, _) =>
            {
                seen.Add(inner);
                module.RegisterOperationType("share", "late");
                module.RemoveOperationType("share", "b");
            }, "push", Array.Empty<object>());
            // Still deferred: the outer pass is running.
            seen.Add(string.Join("+", module.GetRegistered("share")));
        });

        // b was removed by the inner pass but is still called, as the removal takes effect only
        // after the outer pass.
        Assert.Equal(new[] { "a", "b" }, calls);
        Assert.Equal(new[] { "p", "a+b" }, seen);
        Assert.Equal(new[] { "a", "late" }, module.GetRegistered("share"));
    }

    [Fact]
    public void A_listener_that_throws_ends_the_pass_after_the_deferred_changes_are_applied()
    {
        module.RegisterOperationType("ad", "a");
        module.RegisterOperationType("ad", "b");

        // The first listener registers c and then throws. The exception reaches the caller and b
        // is not called, but c is registered all the same.
        var e = Assert.Throws<InvalidOperationException>(() => Pass("ad", id =>
        {
            module.RegisterOperationType("ad", "c");
            throw new InvalidOperationException("listener broke");
        }));

        Assert.Equal("listener broke", e.Message);
        Assert.Equal(new[] { "a" }, calls);
        Assert.Equal(new[] { "a", "b", "c" }, module.GetRegistered("ad"));

        calls.Clear();
        // These removals work at once, which shows that the failed pass did not leave the module
        // in its deferring state.
        module.RemoveOperationType("ad", "c");
        module.RemoveOperationType("ad", "b");
        Pass("ad");
        Assert.Equal(new[] { "a" }, calls);
    }

    [Fact]
    public void Repeated_and_unknown_ids_outside_a_pass_are_warned_about()
    {
        module.RegisterOperationType("gps", "a");
        // The second registration is refused with a warning, so the id is kept once and would be
        // called once per pass.
        module.RegisterOperationType("gps", "a");
        // A known type with an unknown id and an unknown type give the same warning, and neither
        // throws.
        module.RemoveOperationType("gps", "zz");
        module.RemoveOperationType("none", "a");

        Assert.True(bed.Logged(EngineLogKind.Warning, "[NativeToolKitMoudle.RegisterOperationType]  the type(gps) repreat the id(a)!"));
        Assert.True(bed.Logged(EngineLogKind.Warning, "[NativeToolKitMoudle.RemoveOperationType] can not found the type(gps) or the id(zz)!"));
        Assert.True(bed.Logged(EngineLogKind.Warning, "[NativeToolKitMoudle.RemoveOperationType] can not found the type(none) or the id(a)!"));
        Assert.Equal(new[] { "a" }, module.GetRegistered("gps"));
    }

    [Fact]
    public void A_pass_over_an_unknown_type_or_without_a_callback_does_nothing()
    {
        // A null callback is accepted and nothing is called, so callers need no check of their
        // own.
        module.Execute(null!, "x", Array.Empty<object>());
        Pass("unknown");
        Assert.Empty(calls);
    }
}
