using System.Numerics;
using Raylib_cs;
using Platform.Core;

namespace Platform.Audio;

/// <summary>
/// Plays the enabled audio sources on the sound device. After the frame's hooks it works out what
/// each source sounds like from the listening point (distance fall-off and stereo pan) and brings
/// the device in line with the sources' playing state, volume and pitch; looping sources get their
/// stream topped up. The device opens when something first plays, and only if the host asked for
/// one. Without a device (headless runs, machines with no sound card) everything but the output
/// still works: playing state, volumes, positions.
/// </summary>
public sealed class AudioModule : EngineModule
{
    private readonly List<SoundSource> _sources = new(64);
    private readonly List<SoundSource> _voiced = new(64);
    private readonly Dictionary<SoundClip, Sound> _sounds = new();
    private bool _triedDevice;
    private float _masterVolume = 1f;
    private float _effectsLevel = 1f, _musicLevel = 1f;
    private float _effectsGain = 1f, _musicGain = 1f;
    private IEnumerable<SoundClip>? _renderAhead;

    public AudioModule(bool enableDevice = true) => DeviceEnabled = enableDevice;

    /// <summary>The running engine's audio module, or null when none is installed.</summary>
    public static AudioModule? Current => Engine.Current?.GetModule<AudioModule>();

    /// <summary>Whether the host allowed a sound device at all.</summary>
    public bool DeviceEnabled { get; }

    /// <summary>True once the device has opened; sounds are heard only then.</summary>
    public bool DeviceReady { get; private set; }

    /// <summary>Enabled sources on active objects.</summary>
    public int SourceCount => _sources.Count;

    /// <summary>Overall output level, 0 to 1, on top of every source's own volume.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (DeviceReady) Raylib.SetMasterVolume(_masterVolume);
        }
    }

    /// <summary>The player's sound-effects setting, 0 to 1, as the slider shows it; every effects source is heard through <see cref="Loudness"/> of it.</summary>
    public float EffectsLevel
    {
        get => _effectsLevel;
        set { _effectsLevel = Level(value); _effectsGain = Loudness(_effectsLevel); }
    }

    /// <summary>The player's music setting, 0 to 1, heard the same way on the music sources.</summary>
    public float MusicLevel
    {
        get => _musicLevel;
        set { _musicLevel = Level(value); _musicGain = Loudness(_musicLevel); }
    }

    /// <summary>
    /// The gain a volume setting stands for. The ear judges loudness on a roughly logarithmic scale,
    /// so a setting scaled straight into the signal sounds nearly full until low down: 30 % of the
    /// amplitude is only 10 dB down. The square law puts 30 % about 21 dB down and 50 % 12 dB down,
    /// close to how loud each step sounds, and still reaches silence at 0.
    /// </summary>
    public static float Loudness(float level)
    {
        float l = Level(level);
        return l * l;
    }

    private static float Level(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    internal void Add(SoundSource s)
    {
        if (s.ModuleIndex >= 0) return;
        s.ModuleIndex = _sources.Count;
        _sources.Add(s);
    }

    internal void Remove(SoundSource s)
    {
        int i = s.ModuleIndex;
        if (i >= 0)
        {
            int last = _sources.Count - 1;
            var moved = _sources[last];
            _sources[i] = moved;
            moved.ModuleIndex = i;
            _sources.RemoveAt(last);
            s.ModuleIndex = -1;
        }
        s.Voice?.Stop();
        s.HeardVolume = 0f;
    }

    internal void Release(SoundSource s)
    {
        Remove(s);
        if (s.Voice == null) return;
        s.Voice.Release();
        s.Voice = null;
        _voiced.Remove(s);
    }

    public override void AfterFrame()
    {
        var listener = SoundListener.Active;
        bool hasListener = listener != null;
        Vector3 listenerPos = default, listenerRight = default;
        if (hasListener)
        {
            listenerPos = listener!.Transform.Position;
            listenerRight = listener.Transform.Right;
        }

        for (int i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            float gain = 1f, pan = 0f;
            if (hasListener && s.WorldBlend > 0f)
                AudioMath.Spatialize(listenerPos, listenerRight, s.Transform.Position, s.WorldBlend, s.FullVolumeDistance, s.SilentDistance, out gain, out pan);
            bool playing = s.IsPlaying;
            float setting = s.Channel == SoundChannel.Music ? _musicGain : _effectsGain;
            s.HeardVolume = playing && !s.Mute ? s.Volume * gain * setting : 0f;
            s.HeardPan = pan;
            if (playing && !_triedDevice) OpenDevice();
            if (DeviceReady) Mirror(s, playing, pan);
        }
    }

    /// <summary>Makes the device do what the source's state says.</summary>
    private void Mirror(SoundSource s, bool playing, float pan)
    {
        var v = s.Voice;
        if (playing)
        {
            var clip = s.Clip!;
            if (v == null)
            {
                v = s.Voice = new NativeVoice();
                _voiced.Add(s);
            }
            if (v.Serial != s.PlaySerial)
            {
                Sound shared = default;
                if (!s.LoopThisRun && !TryGetSound(clip, out shared))
                {
                    // Not again until the next play, or the warning would repeat every frame.
                    v.Serial = s.PlaySerial;
                    return;
                }
                v.Start(clip, s.LoopThisRun, shared, s.PlaySerial);
            }
            else if (v.Paused) v.Resume();
            v.Apply(s.HeardVolume, s.Pitch, AudioMath.ToNativePan(pan));
            if (v.IsStream) v.Feed();
        }
        else if (v != null)
        {
            if (s.State == SoundSource.PlayState.Paused) v.Pause();
            else v.Stop();
        }
    }

    /// <summary>The clip's shared device sound, made from its samples on first use.</summary>
    private unsafe bool TryGetSound(SoundClip clip, out Sound sound)
    {
        if (_sounds.TryGetValue(clip, out sound)) return true;
        var samples = clip.Samples;
        fixed (float* p = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = p,
            };
            // The device copies the samples into its own format, so the pinned array can go.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(sound))
        {
            Log.Warning("Sound '" + clip.Name + "' could not be loaded on the device.");
            return false;
        }
        _sounds[clip] = sound;
        return true;
    }

    private void OpenDevice()
    {
        _triedDevice = true;
        if (!DeviceEnabled) return;
        try
        {
            // Without a sound card the libraries have much to say: the log hears it, not the terminal.
            QuietAudioLibrary.Open(static () => Raylib.InitAudioDevice());
            DeviceReady = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Error("The sound library could not be loaded; the game stays silent.", e);
            DeviceReady = false;
        }
        if (!DeviceReady)
        {
            Log.Warning("No sound device; the game runs silent.");
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(NativeVoice.StreamChunk);
        Raylib.SetMasterVolume(_masterVolume);
        Log.Info("Sound device opened.");
        if (_renderAhead != null) QueueRenderAhead(_renderAhead);
    }

    /// <summary>
    /// Clips to render off the game thread as soon as the device opens (at once if it is open
    /// already), so the first play of each (a long music loop, say) does not stall a frame. A run
    /// with no device never renders them. The sequence is walked on the worker thread.
    /// </summary>
    public void RenderAhead(IEnumerable<SoundClip> clips)
    {
        _renderAhead = clips ?? throw new ArgumentNullException(nameof(clips));
        if (DeviceReady) QueueRenderAhead(clips);
    }

    // Only the samples: device objects stay on the game thread.
    private static void QueueRenderAhead(IEnumerable<SoundClip> clips) => ThreadPool.QueueUserWorkItem(static state =>
    {
        foreach (var clip in (IEnumerable<SoundClip>)state!)
        {
            try { _ = clip.Samples; }
            catch (Exception e) { Log.Error("Rendering clip '" + clip.Name + "' failed", e); }
        }
    }, clips);

    public override void Shutdown()
    {
        for (int i = 0; i < _voiced.Count; i++)
        {
            var s = _voiced[i];
            s.Voice?.Release();
            s.Voice = null;
        }
        _voiced.Clear();
        for (int i = 0; i < _sources.Count; i++) _sources[i].ModuleIndex = -1;
        _sources.Clear();
        if (DeviceReady)
        {
            foreach (var sound in _sounds.Values) Raylib.UnloadSound(sound);
            Raylib.CloseAudioDevice();
        }
        _sounds.Clear();
        DeviceReady = false;
        _triedDevice = false;
    }
}
