namespace Platform.Audio;

/// <summary>
/// A mono sound held as float samples in [-1, 1]. Clips built from a recipe know their length at
/// once but render their samples only when first asked for them (a device wants to play it, or a
/// test reads them), so a headless run never pays for synthesis.
/// </summary>
public sealed class SoundClip
{
    private Func<float[]>? _render;
    private volatile float[]? _samples;

    public string Name { get; }
    public int SampleRate { get; }
    /// <summary>Number of sample frames (one per channel-less sample, the clip is mono).</summary>
    public int FrameCount { get; }
    /// <summary>Length in seconds at pitch 1.</summary>
    public float Duration => FrameCount / (float)SampleRate;
    /// <summary>Whether the samples exist yet.</summary>
    public bool IsRendered => _samples != null;

    public SoundClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        SampleRate = sampleRate;
        FrameCount = samples.Length;
        _samples = samples;
    }

    /// <summary>A clip whose samples <paramref name="render"/> produces on first use; it must return exactly <paramref name="frameCount"/> samples.</summary>
    public SoundClip(string name, int sampleRate, int frameCount, Func<float[]> render)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (frameCount <= 0) throw new ArgumentOutOfRangeException(nameof(frameCount));
        Name = name;
        SampleRate = sampleRate;
        FrameCount = frameCount;
        _render = render ?? throw new ArgumentNullException(nameof(render));
    }

    /// <summary>The samples, rendered now if they were not yet. Safe to call from a loading thread while the game thread plays.</summary>
    public float[] Samples
    {
        get
        {
            var ready = _samples;
            if (ready != null) return ready;
            lock (_gate)
            {
                if (_samples != null) return _samples;
                var s = _render!();
                if (s.Length != FrameCount)
                    throw new InvalidOperationException("Clip '" + Name + "' rendered " + s.Length + " samples, expected " + FrameCount + ".");
                _samples = s;
                _render = null;
                return s;
            }
        }
    }

    private readonly object _gate = new();

    public override string ToString() => Name + " (" + Duration.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s)";
}
