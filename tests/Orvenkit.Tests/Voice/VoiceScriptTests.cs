/*
 * Exercises the recorder and NetRTT through Lua code, as game scripts use them. The constructor
 * resets both singletons, starts a bed on a fixed microphone signal and diverts recorder results
 * into a RecordingResults, so the test can take the voice data in C# and hand it to Lua itself.
 * Each test runs a script that leaves its findings in Lua globals, then asserts on those.
 */
using Orvenkit.Engine;
using Orvenkit.Tests.Lua;
using Tessarin;
using Tessarin.TCP;

namespace Orvenkit.Tests.Voice;

/// <summary>The recorder and the round-trip sampler as scripts meet them, in Lua against a real VM.</summary>
public sealed class VoiceScriptTests : IDisposable
{
    private readonly SampleBufferMicrophone mic = new(Signals.Speech(3, 16000), 16000);
    private readonly RecordingResults results = new();
    private readonly LuaBed lua;

    public VoiceScriptTests()
    {
        // Resetting comes before the bed is built, so no manager left by another test is picked
        // up.
        MicrophoneManager.ResetForTests();
        NetRTT.ResetForTests();
        lua = new LuaBed(mic);
        lua.Start("function Main() end");
        MicrophoneManager.ResultsOverride = results;
    }

    [Fact]
    public void A_script_records_and_plays_back_a_message()
    {
        lua.Run(@"
            mgr = Tessarin.MicrophoneManager.Instance()
            mgr.PacketLoss = 0
            mgr:SetMicphoneRecordingMode(2)
            mgr:TryStartRecording()");
        // 30 frames at 30 a second make one second, the length expected below.
        lua.Bed.Host.StepFrames(30);
        lua.Run("mgr:FinishRecording()");
        var (id, data) = Assert.Single(results.Voice);
        Assert.Equal((MicrophoneManager.FinishId, 1), (id, data.length));

        // The message reaches the script as a byte string, as the bridge will hand it over.
        lua.Run("function take(id, bytes) msg = bytes end");
        lua.Module!.CallFunction("take", "voice", data.byteData);
        // Lua counts from 1, so the tenth character is byte 9 of the record, its rate in kHz. The
        // bad message keeps the first record, cut at its own length byte, with that rate set to
        // 44, hence the 44000 Hz in the error.
        lua.Run(@"
            clip = mgr:Decode(2, msg)
            samples, rate = clip.Samples, clip.Frequency
            v = Tessarin.VoiceData(4, msg)
            same = v.length == 4
            local bad = msg:sub(1, 9) .. string.char(44) .. msg:sub(11, msg:byte(1))
            ok, err = pcall(function() return mgr:Decode(1, bad) end)");
        Assert.Equal(32000L, Convert.ToInt64(lua.Global("samples")));
        Assert.Equal(16000L, Convert.ToInt64(lua.Global("rate")));
        Assert.Equal(true, lua.Global("same"));
        Assert.Equal(false, lua.Global("ok"));
        Assert.Contains("no Speex band at 44000 Hz", lua.Global("tostring(err)") as string);
    }

    [Fact]
    public void A_script_watches_commands_and_reads_the_means()
    {
        lua.Run(@"
            rtt = Tessarin.TCP.NetRTT.Instance
            rtt:Enable()
            rtt:Register(1001, 100)
            again, again_err = pcall(function() rtt:Register(1001, 50) end)
            text = rtt:GetRTTListString()
            list = rtt:GetRttList()");
        // Registering the same command twice raises an error. pcall turns it into false plus a
        // message, so the rest of the script still runs.
        Assert.Equal(false, lua.Global("again"));
        Assert.Contains("already watched", lua.Global("tostring(again_err)") as string);
        // Nothing has been measured yet, so the text is empty and the list has no entries.
        Assert.Equal("", lua.Global("text"));
        Assert.Equal(0L, Convert.ToInt64(lua.Global("list.Length")));
        Assert.True(NetRTT.Instance.IsEnable);
    }

    public void Dispose()
    {
        NetRTT.ResetForTests();
        MicrophoneManager.ResetForTests();
        lua.Dispose();
    }
}
