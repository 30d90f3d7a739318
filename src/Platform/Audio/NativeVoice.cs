using Raylib_cs;

namespace Platform.Audio;

/// <summary>
/// What one source holds on the sound device. A one-shot plays through its own alias of the
/// clip's shared sound, so several sources can play the same clip with their own volume and
/// pitch. A loop streams the clip's samples from the game thread, chunk by chunk, which repeats
/// without the gap a restarted sound would leave.
/// </summary>
internal sealed unsafe class NativeVoice
{
    /// <summary>Frames per streamed chunk: at 22 050 Hz about 0.19 s, enough to ride out a slow frame even at a high pitch.</summary>
    public const int StreamChunk = 4096;

    public SoundClip? Clip;
    public bool IsStream;
    public int Serial = int.MinValue;
    public bool Running;
    public bool Paused;

    private Sound _alias;
    private bool _hasAlias;
    private AudioStream _stream;
    private bool _hasStream;
    private float[]? _chunk;
    private int _cursor;
    private float _volume = -1f, _pitch = -1f, _pan = -2f;

    /// <summary>Starts the clip from its beginning, building the device objects it needs.</summary>
    public void Start(SoundClip clip, bool loop, Sound shared, int serial)
    {
        if (!ReferenceEquals(Clip, clip) || IsStream != loop) Release();
        Clip = clip;
        IsStream = loop;
        Serial = serial;
        if (loop)
        {
            if (!_hasStream)
            {
                _stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, 1);
                _hasStream = Raylib.IsAudioStreamValid(_stream);
                _chunk ??= new float[StreamChunk];
                ForgetApplied();
            }
            if (!_hasStream) return;
            Raylib.StopAudioStream(_stream);
            _cursor = 0;
            Feed();
            Raylib.PlayAudioStream(_stream);
        }
        else
        {
            if (!_hasAlias)
            {
                _alias = Raylib.LoadSoundAlias(shared);
                _hasAlias = Raylib.IsSoundValid(_alias);
                ForgetApplied();
            }
            if (!_hasAlias) return;
            Raylib.PlaySound(_alias);
        }
        Running = true;
        Paused = false;
    }

    /// <summary>Tops up the stream's buffers that the device has finished with.</summary>
    public void Feed()
    {
        if (!_hasStream || Clip == null) return;
        var samples = Clip.Samples;
        // Two buffers at most can be free; a third check would only find them full again.
        for (int b = 0; b < 2 && Raylib.IsAudioStreamProcessed(_stream); b++)
        {
            var chunk = _chunk!;
            for (int i = 0; i < chunk.Length; i++)
            {
                chunk[i] = samples[_cursor];
                if (++_cursor >= samples.Length) _cursor = 0;
            }
            fixed (float* p = chunk) Raylib.UpdateAudioStream(_stream, p, chunk.Length);
        }
    }

    /// <summary>Sets volume, pitch and pan on the device when they changed since last time.</summary>
    public void Apply(float volume, float pitch, float nativePan)
    {
        if (volume != _volume)
        {
            _volume = volume;
            if (_hasStream) Raylib.SetAudioStreamVolume(_stream, volume);
            if (_hasAlias) Raylib.SetSoundVolume(_alias, volume);
        }
        if (pitch != _pitch)
        {
            _pitch = pitch;
            if (_hasStream) Raylib.SetAudioStreamPitch(_stream, pitch);
            if (_hasAlias) Raylib.SetSoundPitch(_alias, pitch);
        }
        if (nativePan != _pan)
        {
            _pan = nativePan;
            if (_hasStream) Raylib.SetAudioStreamPan(_stream, nativePan);
            if (_hasAlias) Raylib.SetSoundPan(_alias, nativePan);
        }
    }

    public void Pause()
    {
        if (!Running || Paused) return;
        Paused = true;
        if (_hasStream) Raylib.PauseAudioStream(_stream);
        if (_hasAlias) Raylib.PauseSound(_alias);
    }

    public void Resume()
    {
        if (!Running || !Paused) return;
        Paused = false;
        if (_hasStream) Raylib.ResumeAudioStream(_stream);
        if (_hasAlias) Raylib.ResumeSound(_alias);
    }

    public void Stop()
    {
        if (!Running) return;
        Running = false;
        Paused = false;
        if (_hasStream) Raylib.StopAudioStream(_stream);
        if (_hasAlias) Raylib.StopSound(_alias);
    }

    /// <summary>Whether the device still plays it (a one-shot ends by itself).</summary>
    public bool DevicePlaying =>
        (_hasStream && Raylib.IsAudioStreamPlaying(_stream)) || (_hasAlias && Raylib.IsSoundPlaying(_alias));

    /// <summary>Frees the device objects (the shared sound of the clip stays with the module).</summary>
    public void Release()
    {
        Stop();
        if (_hasStream) { Raylib.UnloadAudioStream(_stream); _hasStream = false; }
        if (_hasAlias) { Raylib.UnloadSoundAlias(_alias); _hasAlias = false; }
        Clip = null;
        Serial = int.MinValue;
        ForgetApplied();
    }

    private void ForgetApplied()
    {
        _volume = -1f;
        _pitch = -1f;
        _pan = -2f;
    }
}
