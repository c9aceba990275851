namespace Tessarin;

/// <summary>Cuts a sample stream into codec frames and turns frames back into samples.</summary>
public interface IAudioCodec
{
    /// <summary>Appends samples to the stream waiting to be encoded.</summary>
    void OnAudioAvailable(BigArray<float> rawPCM);

    /// <summary>The next frame at <paramref name="frequency"/> Hz, or null while less than a frame is held.</summary>
    VoicePacketWrapper? GetNextEncodedFrame(int frequency);

    /// <summary>The samples of one frame; the array is the codec's own and valid until its next decode.</summary>
    BigArray<float> DecodeFrame(VoicePacketWrapper data);

    /// <summary>A concealment frame for the band of <paramref name="frequency"/> kHz; the codec's own array, as above.</summary>
    BigArray<float> GenerateMissingFrame(int frequency);

    /// <summary>Samples per frame of the band of <paramref name="frequency"/> kHz.</summary>
    int FrameSizeOf(int frequency);

    /// <summary>Drops samples still waiting to be encoded, so a new recording starts clean.</summary>
    void ClearPending();
}
