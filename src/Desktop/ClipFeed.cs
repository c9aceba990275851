using Orvenkit.Engine;

namespace Orvenkit.Desktop;

/// <summary>
/// The samples of a clip that a playing sound stream is given next: from the play position on,
/// round the end when looping, silence after the end otherwise. The clip is read at every fill,
/// so a clip written while it plays (a microphone ring, streamed voice) is heard as written.
/// </summary>
public sealed class ClipFeed
{
    public ClipFeed(AudioClip clip, int startSample, bool loop)
    {
        Clip = clip;
        Loop = loop;
        Seek(startSample);
    }

    public AudioClip Clip { get; }
    public bool Loop { get; set; }

    /// <summary>The next sample (per channel) to hand over.</summary>
    public int Position { get; private set; }

    /// <summary>The end was reached without looping, or the clip was unloaded: only silence follows.</summary>
    public bool Ended { get; private set; }

    public void Seek(int sample)
    {
        Position = Math.Clamp(sample, 0, Math.Max(0, Clip.Samples - 1));
        Ended = !Clip.IsLoaded;
    }

    /// <summary>Fills <paramref name="buffer"/> with whole interleaved frames of the clip.</summary>
    public void Fill(Span<float> buffer)
    {
        int channels = Clip.Channels;
        int frames = buffer.Length / channels;
        int done = 0;
        while (done < frames && !Ended)
        {
            if (!Clip.IsLoaded)
            {
                Ended = true;
                break;
            }
            int n = Math.Min(frames - done, Clip.Samples - Position);
            Clip.Data.Slice(Position * channels, n * channels).CopyTo(buffer[(done * channels)..]);
            done += n;
            Position += n;
            if (Position < Clip.Samples) continue;
            if (Loop) Position = 0;
            else Ended = true;
        }
        buffer[(done * channels)..].Clear();
    }
}
