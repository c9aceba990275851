using Tessarin;

namespace Orvenkit.Tests.Integration;

/// <summary>A steady frame of the running host (its modules, the network pumps, the UI) makes no managed allocation.</summary>
public class SteadyFrameAllocationTests : IDisposable
{
    private readonly HostRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void A_steady_frame_with_an_empty_GameUpdate_allocates_nothing()
    {
        _run.StartToMainScene();
        Assert.NotNull(RuvadIrozar.Instance!.FindModule<Tessarin.NetModule>(Tessarin.NetModule.ModuleName));
        // The sample game's scripts have no frame function: the running state is given an empty one.
        var vm = LuaModule.Instance!.Vm!;
        vm.DoChunk("LuaAPI = LuaAPI or {} frames = 0 function LuaAPI.GameUpdate(dt, udt) frames = frames + 1 end"u8.ToArray(), "=test");
        _run.Scene.Step(60);

        long before = GC.GetAllocatedBytesForCurrentThread();
        _run.Scene.Step(300);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True((long)vm.DoChunk("return frames"u8.ToArray(), "=test")[0]! == 360, "GameUpdate did not run every frame");
    }
}
