/*
 * Runs a script against the slot classes under the Tessarin name and checks from C# that its call
 * and its write took effect; the speed level is static, so Dispose puts the earlier value back.
 */
using Orvenkit.Tests.Lua;
using Tessarin;

namespace Orvenkit.Tests.Slots;

public sealed class SlotsFromLuaTests : IDisposable
{
    private readonly LuaBed _lua = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this is read before the Lua bed has
    /// started.
    /// </summary>
    private readonly int _savedSpeed = SlotsData.speedLevel;

    public SlotsFromLuaTests() => _lua.Start("function Main() end");

    public void Dispose()
    {
        _lua.Dispose();
        SlotsData.speedLevel = _savedSpeed;
    }

    [Fact]
    public void Scripts_reach_the_slot_classes_by_their_names()
    {
        _lua.Run("""
            money = Tessarin.SlotsUtil.GetStaticLengthCureency(5000, 4)
            Tessarin.SlotsData.speedLevel = 2
            """);
        Assert.Equal("5,000", _lua.Global("money"));
        Assert.Equal(2, SlotsData.speedLevel);
        foreach (var name in new[] { "SlotsController", "SlotsReel", "SlotsCell", "SlotsSpeed", "Theme2SlotsCell", "LineItem", "FrameAnimPlayer", "TargetTrace", "TestFollow" })
            Assert.NotNull(_lua.Global("Tessarin." + name));
    }
}
