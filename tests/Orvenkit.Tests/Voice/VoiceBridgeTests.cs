/*
 * Drives a recording from Lua and follows its results through NativeModule back to Lua listeners,
 * with no ResultsOverride set. The constructor resets the microphone singleton, builds a bed on a
 * fixed speech signal, and starts a state holding the native and Lua modules. Each test then
 * registers listeners, starts recording, steps the host to let engine time pass, and finishes.
 * Dispose clears the static state again, so the order of tests doesn't matter.
 */
using Orvenkit.Engine;
using Orvenkit.Tests.Lua;
using Orvenkit.Tests.Native;
using Tessarin;

namespace Orvenkit.Tests.Voice;

/// <summary>The recorder's results through the real native bridge into "LuaAPI.Native.OnNotify".</summary>
public sealed class VoiceBridgeTests : IDisposable
{
    private readonly LuaBed lua;

    public VoiceBridgeTests()
    {
        MicrophoneManager.ResetForTests();
        lua = new LuaBed(new SampleBufferMicrophone(Signals.Speech(3, 16000), 16000));
        lua.Script("Main.lua", NativeLuaTests.Prelude);
        lua.Root.FSM.AddState(new AppRunState(new List<ModuleFactory>
        {
            new(NativeModule.ModuleName, () => new NativeModule()),
            new(LuaModule.ModuleName, () => new LuaModule()),
        }, Array.Empty<FrameHook>()), true);
        lua.Bed.Host.Step();
    }

    [Fact]
    public void Listeners_hear_the_start_and_get_the_voice_data_they_can_play()
    {
        lua.Run(@"
            sdk:RegisterOperateType('OnRecordingStart', 'OnRecordingStart')
            sdk:RegisterOperateType('OnRecordingFinish', 'OnRecordingFinish')
            listeners.OnRecordingFinish = function(v)
                seconds, kind, bytes = v.length, type(v.byteData), #v.byteData
                clip = mgr:Decode(v.length, v.byteData)
            end
            mgr = Tessarin.MicrophoneManager.Instance()
            mgr.PacketLoss = 0
            mgr:TryStartRecording()");
        // At 30 frames a second, 45 frames are 1.5 s of recording, or 75 Speex frames of 20 ms.
        lua.Bed.Host.StepFrames(45);
        lua.Run("mgr:FinishRecording()");

        Assert.Equal("OnRecordingStart,OnRecordingFinish", lua.Global("ids()"));
        Assert.Equal("OnRecordingStart", lua.Global("cjson.decode(got[1].arg).Method"));
        Assert.Equal("0", lua.Global("cjson.decode(got[1].arg).stateCode"));
        Assert.Equal(2L, Convert.ToInt64(lua.Global("seconds"))); // 1.5 s, halves to even
        Assert.Equal("string", lua.Global("kind"));
        // Each record has a 10-byte header, so 75 records must exceed 750 bytes if they carry any
        // sound.
        Assert.True(Convert.ToInt64(lua.Global("bytes")) > 75 * 10);
        // The rounded length of 2 s at 16000 Hz sets the clip's size, though the message itself
        // holds less.
        Assert.Equal(32000L, Convert.ToInt64(lua.Global("clip.Samples")));
    }

    [Fact]
    public void A_failing_listener_reaches_the_calling_script_and_the_microphone_still_stops()
    {
        lua.Run(@"
            sdk:RegisterOperateType('OnRecordingFinish', 'OnRecordingFinish')
            listeners.OnRecordingFinish = function(v) error('listener broke') end
            mgr = Tessarin.MicrophoneManager.Instance()
            mgr:TryStartRecording()");
        lua.Bed.Host.StepFrames(10);
        // The listener's error has to travel from Lua through the bridge and out of
        // FinishRecording into the script that called it.
        var error = Assert.Throws<LuaScriptError>(() => lua.Run("mgr:FinishRecording()"));
        Assert.Contains("listener broke", error.Message);
        var input = (MicrophoneInputDevice)MicrophoneManager.Instance().AudioInputDevice!;
        // The device's own flag and the engine's microphone are checked separately, since one
        // could stop without the other.
        Assert.False(input.IsRecording);
        Assert.False(lua.Bed.Host.Engine.Microphone.IsRecording(null));
    }

    public void Dispose()
    {
        MicrophoneManager.ResetForTests();
        lua.Dispose();
        // This callback is static and would outlive the disposed Lua bed if it were left set.
        NativeModule.CallBackNotify = null;
    }
}
