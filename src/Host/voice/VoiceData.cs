namespace Tessarin;

/// <summary>A finished recording as the scripts get it: its duration in whole seconds and the voice message.</summary>
public class VoiceData
{
    public int length;
    public byte[] byteData;

    public VoiceData(int _length, byte[] _byteData)
    {
        length = _length;
        byteData = _byteData ?? Array.Empty<byte>();
    }
}
