using Platform.Core;

namespace Platform.Audio;

/// <summary>
/// A sound emitter on a scene object. Its playing state is kept here in real time, whether or not
/// a sound device exists, so headless runs and tests see the same behaviour as a player does; the
/// <see cref="AudioModule"/> mirrors that state onto the device once per frame.
/// A source only plays while it is enabled and its object active: disabling it, or deactivating a
/// parent, stops it. One set to <see cref="PlayWhileEnabled"/> starts again each time it is
/// enabled, which is how an engine loop comes back when its audio group is reactivated.
/// </summary>
public sealed class SoundSource : Behaviour
{
    /// <summary>Which of the player's two volume settings governs the source, on top of its own volume.</summary>
    public SoundChannel Channel = SoundChannel.Effects;

    internal enum PlayState : byte { Stopped, Playing, Paused }

    private SoundClip? _clip;
    private float _volume = 1f, _pitch = 1f, _spatialBlend;
    private PlayState _state;
    private double _segmentStart;   // real time at which the current uninterrupted run began
    private double _playedBefore;   // clip seconds played before that run
    private bool _loopThisRun;

    /// <summary>Bumped by every <see cref="Play"/>, so the mixer restarts a one-shot played again.</summary>
    internal int PlaySerial;
    internal AudioModule? Module;
    internal int ModuleIndex = -1;
    internal NativeVoice? Voice;

    /// <summary>Repeat the clip without end. Read when playing starts.</summary>
    public bool Loop;
    /// <summary>Start playing whenever the source becomes enabled (and stop when it is disabled, as every source does).</summary>
    public bool PlayWhileEnabled;
    /// <summary>Silences the source without stopping it: it keeps its place and its playing state.</summary>
    public bool Mute;
    /// <summary>Distance (metres) within which a positional source is heard at full volume.</summary>
    public float FullVolumeDistance = 1f;
    /// <summary>Distance beyond which a positional source fades no further.</summary>
    public float SilentDistance = 500f;

    /// <summary>Changing the clip stops the source; play it again to hear the new one.</summary>
    public SoundClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>The source's own level in the mix, 0 (silent) to 1 (full); its channel's setting comes on top.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Playback speed and pitch together (1 = as recorded); kept between 0.05 and 8.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            float p = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 8f) : 1f;
            if (p == _pitch) return;
            if (_state == PlayState.Playing)
            {
                // Fold the time played so far at the old rate before the new rate applies.
                double now = Now;
                _playedBefore += (now - _segmentStart) * _pitch;
                _segmentStart = now;
            }
            _pitch = p;
        }
    }

    /// <summary>0 is flat (same everywhere), 1 is fully positional relative to the listening point.</summary>
    public float WorldBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Playing now. A one-shot stops by itself once its clip has run (in real time, at its pitch); paused reads false.</summary>
    public bool IsPlaying
    {
        get
        {
            RefreshEnd();
            return _state == PlayState.Playing;
        }
    }

    public bool IsPaused => _state == PlayState.Paused;

    /// <summary>Seconds into the clip (within the clip for a loop).</summary>
    public float PlayPosition
    {
        get
        {
            RefreshEnd();
            if (_state == PlayState.Stopped || _clip == null) return 0f;
            double t = PlayedSeconds();
            if (_loopThisRun) t %= _clip.Duration;
            return (float)Math.Min(t, _clip.Duration);
        }
    }

    /// <summary>Volume as last heard: volume, mute, the positional fall-off and the channel's setting (updated once a frame by the audio module).</summary>
    public float HeardVolume { get; internal set; }
    /// <summary>Stereo position as last heard, -1 left to +1 right.</summary>
    public float HeardPan { get; internal set; }

    internal bool LoopThisRun => _loopThisRun;
    internal PlayState State => _state;

    /// <summary>Plays the clip from its start; a source already playing starts over. Does nothing while the source is disabled or has no clip.</summary>
    public void Play()
    {
        if (_clip == null || !IsLive) return;
        _state = PlayState.Playing;
        _loopThisRun = Loop;
        _playedBefore = 0;
        _segmentStart = Now;
        PlaySerial++;
    }

    public void Stop()
    {
        _state = PlayState.Stopped;
        _playedBefore = 0;
    }

    /// <summary>Holds the source where it is; <see cref="Resume"/> carries on from there.</summary>
    public void Pause()
    {
        RefreshEnd();
        if (_state != PlayState.Playing) return;
        _playedBefore = PlayedSeconds();
        _state = PlayState.Paused;
    }

    public void Resume()
    {
        if (_state != PlayState.Paused || !IsLive) return;
        _segmentStart = Now;
        _state = PlayState.Playing;
    }

    /// <summary>Every enabled source on an active object of the loaded scenes, persistent objects included, in scene order.</summary>
    public static void FindAllActive(List<SoundSource> results) => SceneObject.FindAll(results);

    protected internal override void OnEnabled()
    {
        Module = Object.Engine.GetModule<AudioModule>();
        Module?.Add(this);
        if (PlayWhileEnabled) Play();
    }

    protected internal override void OnDisabled()
    {
        Stop();
        Module?.Remove(this);
    }

    protected internal override void OnDestroyed()
    {
        Module?.Release(this);
        Module = null;
    }

    private double Now => Object.Engine.Time.RealSince;

    private double PlayedSeconds() =>
        _state == PlayState.Playing ? _playedBefore + (Now - _segmentStart) * _pitch : _playedBefore;

    private void RefreshEnd()
    {
        if (_state == PlayState.Playing && !_loopThisRun && _clip != null && PlayedSeconds() >= _clip.Duration - 1e-6)
            Stop();
    }
}

/// <summary>The two volume settings a player chooses: sound effects (with interface clicks) and music.</summary>
public enum SoundChannel { Effects, Music }
