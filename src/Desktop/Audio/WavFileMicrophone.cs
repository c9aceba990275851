using Orvenkit.Engine;

namespace Orvenkit.Desktop.Audio;

/// <summary>
/// A microphone that hears a WAVE file instead of a device, at the pace of the game's time, so a
/// headless run or a machine without a sound card can record something known. Of a file with
/// several channels it hears the first.
/// </summary>
public static class WavFileMicrophone
{
    /// <summary>The microphone, or null with why the file does not serve.</summary>
    public static SampleBufferMicrophone? Open(string path, out string? problem)
    {
        problem = null;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "cannot be read: " + e.Message;
            return null;
        }
        var clip = WavFile.Decode(bytes, Path.GetFileName(path));
        if (clip is null)
        {
            problem = "is no 16-bit PCM WAVE file";
            return null;
        }
        var data = clip.Data;
        var samples = new float[clip.Samples];
        for (int i = 0; i < samples.Length; i++) samples[i] = data[i * clip.Channels];
        return new SampleBufferMicrophone(samples, clip.Frequency, "File " + Path.GetFileName(path));
    }
}
