namespace Orvenkit.Engine;

/// <summary>
/// Plays a clip on its scene object. Its time advances by the engine's unscaled time at the start of
/// each frame (not by the device), so playback ends at the same frame with or without sound; the clip
/// ends the playback unless the source loops. The engine's <see cref="GameEngine.Audio"/> output is told
/// every change.
/// </summary>
public sealed class AudioSource : Component
{
    private enum PlayState { Stopped, Playing, Paused }

    private AudioClip? _clip;
    private float _volume = 1f;
    private bool _loop;
    private float _spatialBlend;
    private double _position;
    private PlayState _state;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (_state != PlayState.Stopped) Stop();
            _clip = value;
            _position = 0;
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (_state != PlayState.Stopped) Output.SetVolume(this, _volume);
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            if (_loop == value) return;
            _loop = value;
            if (_state != PlayState.Stopped) Output.SetLooping(this, value);
        }
    }

    /// <summary>0 plays flat, 1 positions the sound at the object; read by the output.</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playing and not paused.</summary>
    public bool IsPlaying => _state == PlayState.Playing;
    public bool IsPaused => _state == PlayState.Paused;

    /// <summary>The play position in samples of the clip.</summary>
    public int TimeSamples
    {
        get => (int)_position;
        set
        {
            int max = _clip is null ? 0 : _clip.Samples - 1;
            _position = Math.Clamp(value, 0, max);
            if (_state != PlayState.Stopped) Output.Seek(this, (int)_position);
        }
    }

    /// <summary>The play position in seconds.</summary>
    public float Time
    {
        get => _clip is null ? 0f : (float)(_position / _clip.Frequency);
        set => TimeSamples = _clip is null || float.IsNaN(value) ? 0 : (int)Math.Min(int.MaxValue, Math.Max(0, (double)value * _clip.Frequency));
    }

    private IAudioOutput Output => Engine.Audio;

    /// <summary>Plays the clip: from the start when already playing, else from <see cref="TimeSamples"/>.</summary>
    public void Play()
    {
        if (!IsAlive) return;
        if (_clip is null || !_clip.IsLoaded)
        {
            EngineLog.Warning($"Audio source on '{Name}' has no clip to play");
            return;
        }
        if (!IsActiveAndEnabled)
        {
            EngineLog.Warning($"Audio source on '{Name}' is disabled and cannot play");
            return;
        }
        if (_state != PlayState.Stopped)
        {
            _position = 0;
            Output.Stop(this);
        }
        _state = PlayState.Playing;
        Engine.TrackAudioSource(this);
        Output.Play(this, (int)_position);
    }

    public void Stop()
    {
        _position = 0;
        if (_state == PlayState.Stopped) return;
        _state = PlayState.Stopped;
        Engine.UntrackAudioSource(this);
        Output.Stop(this);
    }

    public void Pause()
    {
        if (_state != PlayState.Playing) return;
        _state = PlayState.Paused;
        Output.Pause(this);
    }

    public void UnPause()
    {
        if (_state != PlayState.Paused) return;
        _state = PlayState.Playing;
        Output.Resume(this);
    }

    /// <summary>Moves a playing source on by <paramref name="seconds"/>; called by the engine each frame.</summary>
    internal void Advance(double seconds)
    {
        if (_state != PlayState.Playing) return;
        if (_clip is null || !_clip.IsLoaded)
        {
            Stop();
            return;
        }
        _position += seconds * _clip.Frequency;
        if (_position < _clip.Samples) return;
        if (_loop) _position %= _clip.Samples;
        else Stop();
    }

    protected internal override void OnDisable() => Stop();
    protected internal override void OnDestroy() => Stop();
}
