using Orvenkit.DevServer.Game;
using Orvenkit.Tests.Net;
using Tessarin.TCP;
using Xunit.Abstractions;

namespace Orvenkit.Tests.NetModule;

/// <summary>
/// A peer flooding the running host on loopback: the frames go through the pump and the network
/// module into a Lua handler. The host's memory stays bounded, the handler sees every frame whole and
/// in order, no frame hands on more than the pump's share, and the frame after the flood runs its scripts.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class NetModuleLoadTests : IDisposable
{
    // Counts the packets and checks each body is the flood's: size bytes of the value i.
    private const string Handler = @"
received, wrong, perFrame, mostPerFrame = 0, 0, 0, 0
function LuaAPI.Tcp.OnSocket(id, code, body)
  if id >= 60002 then note('socket f' .. frames .. ' ' .. id .. ' ' .. body) return end
  local v = received % 256
  if id ~= floodCommand or code ~= 0 or #body ~= floodSize or (floodSize > 0 and body ~= string.rep(string.char(v), floodSize)) then
    wrong = wrong + 1
  end
  received = received + 1
  perFrame = perFrame + 1
end
function onFrame()
  if perFrame > mostPerFrame then mostPerFrame = perFrame end
  perFrame = 0
end";

    private readonly NetScriptBed bed;
    private readonly ITestOutputHelper output;

    public NetModuleLoadTests(DevServerFixture fixture, ITestOutputHelper output)
    {
        bed = new NetScriptBed(fixture.Server);
        this.output = output;
    }

    public void Dispose() => bed.Dispose();

    [Theory]
    [InlineData(200_000, 0)]
    [InlineData(400, PacketFrame.MaxBodySize)]
    public void A_flood_held_back_by_the_receive_limits_reaches_the_script_whole_and_in_order_and_the_next_frame_runs(int count, int size)
    {
        bed.Start(Handler);
        bed.Connect();
        var client = TcpClient.client!;
        var limits = client.ConnectionSettings;
        var indexes = new List<int>();
        bed.Tcp.ReceiveTcpHanler += p => indexes.Add(p.IndexID);
        bed.Run("floodCommand, floodSize = " + DevCommands.FloodPacked + ", " + size);
        long baseline = GC.GetTotalMemory(forceFullCollection: true);

        TcpClient.sendPbf(DevCommands.FloodPacked, Floods.Body(count, size, close: true));
        bed.Step();
        // Unpolled, the flood piles up until the receive thread holds back.
        Assert.True(SpinWait.SpinUntil(() => client.ReceiveQueueBytes > limits.ReceiveQueueLimitBytes ||
                                             client.ReceiveQueueCount > limits.ReceiveQueueLimitFrames, TimeSpan.FromSeconds(10)),
            "the flood was never held back");
        long held = GC.GetTotalMemory(forceFullCollection: true) - baseline;
        Assert.InRange(held, 0, 3 * limits.ReceiveQueueLimitBytes);

        Assert.True(bed.StepUntil(() => bed.NotesStarting("socket").Count > 0, TimeSpan.FromSeconds(60)), "the flood never ended");
        long luaKb = Convert.ToInt64(bed.Global("math.floor(collectgarbage('count'))"));
        long frame = bed.Frames;
        bed.Run("function onFrame() note('frame ' .. frames) end");
        bed.Step();

        Assert.Equal((long)count, bed.Global("received"));
        Assert.Equal(0L, bed.Global("wrong"));
        Assert.Equal(Enumerable.Range(0, count), indexes);
        Assert.InRange((long)bed.Global("mostPerFrame")!, 1, limits.PumpMaxPacketsPerFrame);
        Assert.Equal(new[] { "socket f" + frame + " 60002 Disconnect", "frame " + (frame + 1) }, bed.Notes().TakeLast(2));
        output.WriteLine($"{count} frames of {size} bytes: {held / 1024} KB held while the flood was held back, " +
                         $"{bed.Global("mostPerFrame")} packets at most in a frame, Lua heap {luaKb} KB after it");
    }
}
