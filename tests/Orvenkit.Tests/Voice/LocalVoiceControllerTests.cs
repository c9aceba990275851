/*
 * Checks how LocalVoiceController finds its microphone input and audio player on its own scene
 * object, and what happens when parts are missing or destroyed. The first two tests place
 * controllers by hand; the other two use the manager that the voice bed supplies. The bed also
 * provides the stepped host, the captured log and the list of voice results, and time passes only
 * when the host is stepped.
 */
using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Tests.Voice;

public sealed class LocalVoiceControllerTests : IDisposable
{
    private readonly VoiceBed bed = new();

    [Fact]
    public void A_placed_controller_records_and_decodes_with_its_own_parts()
    {
        var holder = new SceneObject(bed.Host.Engine, "speaker");
        // The input and the player are added before the controller, because one added without them
        // logs a warning and stays unwired, as the next test shows.
        holder.AddComponent<MicrophoneInputDevice>();
        var player = holder.AddComponent<EngineAudioPlayer>();
        var local = holder.AddComponent<LocalVoiceController>();
        Assert.Same(player, local.GetSpeaker());
        local.SetMaxRecordingTime(5);
        local.StartRecording();
        // 75 frames make 2.5 s, so a frame lasts 1/30 s; the limit of 5 s set above is not
        // reached.
        bed.Host.StepFrames(75);
        local.StopRecording(true);
        Assert.Equal(2, local.RecordLength); // 2.5 s, halves to even
        Assert.Contains(bed.Log.Lines, l => l.Text == "RecordingEnd copy start");

        var message = bed.Record(0.5);
        var clip = local.Decode(message.byteData, 1)!;
        Assert.Equal(16000, clip.Samples);
        // The player must hold the very clip that Decode returned, not an equal copy.
        Assert.Same(clip, player.GetAudioClip());
    }

    [Fact]
    public void A_controller_without_its_parts_stays_unwired()
    {
        // With neither part present the warning is about the input; the object below has an input
        // but no player, and so gets the one about the output.
        new SceneObject(bed.Host.Engine, "bare").AddComponent<LocalVoiceController>();
        Assert.Contains(bed.Log.Lines, l => l.Kind == EngineLogKind.Warning && l.Text == "No audio input component attached to speaker");
        var half = new SceneObject(bed.Host.Engine, "half");
        half.AddComponent<MicrophoneInputDevice>();
        var local = half.AddComponent<LocalVoiceController>();
        Assert.Contains(bed.Log.Lines, l => l.Kind == EngineLogKind.Warning && l.Text == "No audio output component attached to speaker");
        // Without a player, decoding returns null and does not throw.
        Assert.Null(local.Decode(new byte[] { 1 }, 1));
    }

    [Fact]
    public void Destroying_the_controller_stops_its_input_without_a_result()
    {
        var m = bed.Manager;
        m.TryStartRecording();
        bed.Host.StepFrames(5);
        // The input is fetched before the manager is destroyed, so that it can still be examined
        // afterwards.
        var input = bed.Input;
        // Only the controller component goes. Its input stays alive but must stop recording, and
        // the cut-off recording must not be delivered as a voice result.
        bed.Host.Engine.Destroy(m);
        bed.Host.Step();
        Assert.True(input.IsAlive);
        Assert.False(input.IsRecording);
        Assert.Empty(bed.Results.Voice);
    }

    [Fact]
    public void Destroying_the_whole_object_ends_the_capture_on_the_device()
    {
        bed.Manager.TryStartRecording();
        bed.Host.StepFrames(5);
        // Asks the device itself, with null as the device name, because the input component is
        // about to go with its object. A capture left running would show only here.
        Assert.True(bed.Mic!.IsRecording(null));
        bed.Manager.SceneObject.Destroy();
        bed.Host.Step();
        Assert.False(bed.Mic.IsRecording(null));
        Assert.Empty(bed.Results.Voice);
    }

    public void Dispose() => bed.Dispose();
}
