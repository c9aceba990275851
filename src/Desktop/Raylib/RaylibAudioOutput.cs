/*
 * Keeps one Playback per source in a dictionary that the other methods look up, so a call for a
 * source without an entry does nothing. Play opens a stream and fills it before starting it;
 * Update then has to run often enough to refill each half before the other runs out. An entry and
 * its native stream live until Stop, which Play and Dispose also go through.
 */
using Orvenkit.Engine;
using Rl = Raylib_cs;

namespace Orvenkit.Desktop.Raylib;

/// <summary>
/// Makes the engine's audio sources audible: one Raylib sound stream per playing source, fed
/// from its clip once per frame. The sources keep their own time; this only follows their calls.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private sealed class Playback
    {
        public required Rl.AudioStream Stream;
        public required ClipFeed Feed;
        public required float[] Buffer;
        public bool Paused;
    }

    private readonly Dictionary<AudioSource, Playback> _playing = new();
    /// <summary>
    /// One warning for the life of this object, whichever clip is refused first.
    /// </summary>
    private bool _refusedLogged;

    public bool HasDevice => true;

    public void Play(AudioSource source, int startSample)
    {
        // Runs before the clip is checked, so a source with no loaded clip falls silent, and a
        // replay releases the old stream before its entry is overwritten.
        Stop(source);
        if (source.Clip is not { IsLoaded: true } clip) return;
        // A quarter second per half of the stream's double buffer: more than a frame at any rate we run at.
        int frames = Math.Max(1024, clip.Frequency / 4);
        // Raylib reads this default when it creates a stream, so it must be set before the load. A
        // 44100 Hz clip gets 11025 frames per half, a 4000 Hz one the minimum of 1024.
        Rl.Raylib.SetAudioStreamBufferSizeDefault(frames);
        var stream = Rl.Raylib.LoadAudioStream((uint)clip.Frequency, 32, (uint)clip.Channels);
        if (!Rl.Raylib.IsAudioStreamValid(stream))
        {
            if (!_refusedLogged) EngineLog.Warning($"Audio clip '{clip.Name}' ({clip.Frequency} Hz, {clip.Channels} ch) cannot be played on this device");
            _refusedLogged = true;
            return;
        }
        var p = new Playback { Stream = stream, Feed = new ClipFeed(clip, startSample, source.Loop), Buffer = new float[frames * clip.Channels] };
        _playing[source] = p;
        // A new stream reports both halves as played, so this fills the two before playback
        // starts.
        Refill(p);
        Rl.Raylib.SetAudioStreamVolume(stream, source.Volume);
        Rl.Raylib.PlayAudioStream(stream);
    }

    public void Pause(AudioSource source)
    {
        if (!_playing.TryGetValue(source, out var p)) return;
        p.Paused = true;
        Rl.Raylib.PauseAudioStream(p.Stream);
    }

    public void Resume(AudioSource source)
    {
        if (!_playing.TryGetValue(source, out var p)) return;
        p.Paused = false;
        Rl.Raylib.ResumeAudioStream(p.Stream);
    }

    public void Stop(AudioSource source)
    {
        if (!_playing.Remove(source, out var p)) return;
        Rl.Raylib.StopAudioStream(p.Stream);
        Rl.Raylib.UnloadAudioStream(p.Stream);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (_playing.TryGetValue(source, out var p)) Rl.Raylib.SetAudioStreamVolume(p.Stream, volume);
    }

    public void SetLooping(AudioSource source, bool loop)
    {
        if (_playing.TryGetValue(source, out var p)) p.Feed.Loop = loop;
    }

    public void Seek(AudioSource source, int sample)
    {
        // Moves only the reading position; samples already handed to the stream are still heard
        // first.
        if (_playing.TryGetValue(source, out var p)) p.Feed.Seek(sample);
    }

    public void Update()
    {
        foreach (var p in _playing.Values)
            if (!p.Paused) Refill(p);
    }

    /// <summary>Fills whichever halves of the stream's buffer have been played.</summary>
    private static void Refill(Playback p)
    {
        int frames = p.Buffer.Length / p.Feed.Clip.Channels;
        // Each update fills one half, so two passes at most bring the stream up to date.
        for (int half = 0; half < 2 && Rl.Raylib.IsAudioStreamProcessed(p.Stream); half++)
        {
            p.Feed.Fill(p.Buffer);
            fixed (float* data = p.Buffer) Rl.Raylib.UpdateAudioStream(p.Stream, data, frames);
        }
    }

    public void Dispose()
    {
        // The keys are copied because Stop removes entries from the dictionary.
        foreach (var source in _playing.Keys.ToArray()) Stop(source);
    }
}
