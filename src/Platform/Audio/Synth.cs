namespace Platform.Audio;

/// <summary>Oscillator shapes of the clip synthesiser.</summary>
public enum Shape { Sine, Triangle, Square, Saw }

/// <summary>
/// Small building blocks for clips made in code: notes with an envelope, drum hits, noise and a
/// state-variable filter, written into one buffer of a given length. Looping clips write with
/// <c>wrap</c> on, so a note ringing past the end carries on at the start and the loop has no
/// seam. A game writes its recipes with these and hands them to <see cref="SoundClip"/>.
/// </summary>
public sealed class Synth
{
    public readonly float[] Buffer;
    public readonly int Rate;
    private uint _rng;

    public Synth(float seconds, int rate, uint seed)
    {
        Rate = rate;
        Buffer = new float[FramesFor(seconds, rate)];
        _rng = seed == 0 ? 0x9E3779B9u : seed;
    }

    public static int FramesFor(float seconds, int rate) => (int)MathF.Round(seconds * rate);

    public int Length => Buffer.Length;

    /// <summary>Deterministic white noise in [-1, 1].</summary>
    public float Noise()
    {
        // xorshift32: the same recipe always renders the same clip.
        uint x = _rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }

    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    private const int TableSize = 4096;
    private static readonly float[] SineTable = BuildTable(1, 1f);
    // A few odd harmonics only: bright but without the fizz of a hard edge.
    private static readonly float[] SquareTable = BuildTable(7, 0.95f, oddOnly: true);
    private static readonly float[] SawTable = BuildTable(6, 0.6f);

    /// <summary>One cycle of a sum of harmonics (amplitude 1/k), with one extra sample for interpolation.</summary>
    private static float[] BuildTable(int harmonics, float gain, bool oddOnly = false)
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++)
        {
            double x = 2.0 * Math.PI * i / TableSize, v = 0;
            for (int k = 1; k <= harmonics; k += oddOnly ? 2 : 1) v += Math.Sin(k * x) / k;
            t[i] = (float)(v * gain);
        }
        return t;
    }

    /// <summary>The shape's value <paramref name="cycles"/> periods in (any real number).</summary>
    public static float Osc(Shape shape, double cycles)
    {
        double f = cycles - Math.Floor(cycles);
        if (shape == Shape.Triangle) return (float)(4.0 * Math.Abs(f - 0.5) - 1.0);
        var table = shape switch { Shape.Square => SquareTable, Shape.Saw => SawTable, _ => SineTable };
        double pos = f * TableSize;
        int i = (int)pos;
        float frac = (float)(pos - i);
        return table[i] + (table[i + 1] - table[i]) * frac;
    }

    private void Add(int index, float value, bool wrap)
    {
        if (wrap) index %= Buffer.Length;
        else if (index >= Buffer.Length) return;
        Buffer[index] += value;
    }

    /// <summary>A pitched note: linear attack, exponential decay (<paramref name="decay"/> is the time constant), short release at its end.</summary>
    public void Note(float start, float length, float freq, float amp, Shape shape, float attack = 0.005f, float decay = 10f, bool wrap = false)
    {
        int s0 = (int)(start * Rate);
        int n = (int)(length * Rate);
        int attackFrames = Math.Max(1, (int)(attack * Rate));
        int releaseFrames = Math.Max(1, (int)(MathF.Min(0.02f, length * 0.3f) * Rate));
        float fall = MathF.Exp(-1f / (decay * Rate));
        float env = 1f;
        double step = freq / (double)Rate, phase = 0;
        for (int i = 0; i < n; i++)
        {
            float e;
            if (i < attackFrames) e = i / (float)attackFrames;
            else { e = env; env *= fall; }
            int tail = n - i;
            if (tail < releaseFrames) e *= tail / (float)releaseFrames;
            phase += step;
            Add(s0 + i, amp * e * Osc(shape, phase), wrap);
        }
    }

    /// <summary>A bass drum: a sine falling from about 140 Hz to 50 Hz.</summary>
    public void Kick(float start, float amp, bool wrap = false, float length = 0.25f, float low = 50f, float sweep = 90f)
    {
        int s0 = (int)(start * Rate);
        int n = (int)(length * Rate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float f = low + sweep * MathF.Exp(-t / 0.04f);
            phase += f / Rate;
            float env = MathF.Exp(-t / (length * 0.45f)) * MathF.Min(1f, (length - t) / 0.01f);
            Add(s0 + i, amp * env * Osc(Shape.Sine, phase), wrap);
        }
    }

    /// <summary>A closed hi-hat: high-passed noise with a very short decay.</summary>
    public void Hat(float start, float amp, bool wrap = false, float decay = 0.012f)
    {
        int s0 = (int)(start * Rate);
        int n = (int)(decay * 5f * Rate);
        float prev = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float w = Noise();
            Add(s0 + i, amp * MathF.Exp(-t / decay) * (w - prev) * 0.5f, wrap);
            prev = w;
        }
    }

    /// <summary>A snare: a noise burst over a short low tone.</summary>
    public void Snare(float start, float amp, bool wrap = false)
    {
        int s0 = (int)(start * Rate);
        int n = (int)(0.22f * Rate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            phase += 190.0 / Rate;
            float v = 0.7f * Noise() * MathF.Exp(-t / 0.055f) + 0.5f * Osc(Shape.Sine, phase) * MathF.Exp(-t / 0.04f);
            Add(s0 + i, amp * v, wrap);
        }
    }

    /// <summary>Fills <paramref name="into"/> with white noise.</summary>
    public void FillNoise(float[] into)
    {
        for (int i = 0; i < into.Length; i++) into[i] = Noise();
    }

    /// <summary>Scales the clip so its loudest sample sits at <paramref name="peak"/>.</summary>
    public float[] Normalize(float peak = 0.89f)
    {
        float max = 0f;
        for (int i = 0; i < Buffer.Length; i++) max = MathF.Max(max, MathF.Abs(Buffer[i]));
        if (max > 1e-9f)
        {
            float g = peak / max;
            for (int i = 0; i < Buffer.Length; i++) Buffer[i] *= g;
        }
        return Buffer;
    }
}

/// <summary>
/// Chamberlin state-variable filter. Stable up to about a sixth of the sample rate, which is far
/// above anything the clips sweep to.
/// </summary>
public struct StateFilter
{
    private float _low, _band;

    public float Band => _band;

    /// <summary>Feeds one sample; <paramref name="damping"/> is 1/Q.</summary>
    public float Step(float input, float cutoff, float damping, int rate, out float high)
    {
        float f = 2f * MathF.Sin(MathF.PI * MathF.Min(cutoff, rate / 6.5f) / rate);
        _low += f * _band;
        high = input - _low - damping * _band;
        _band += f * high;
        return _low;
    }

    /// <summary>
    /// Filters a looping signal: one warm-up pass over the loop, then the pass that is kept, so the
    /// filter state at the end matches the start and the loop point is silent.
    /// </summary>
    public static void LoopBand(float[] signal, float[] output, Func<int, float> cutoff, float damping, int rate, bool bandPass)
    {
        var f = new StateFilter();
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < signal.Length; i++)
            {
                float low = f.Step(signal[i], cutoff(i), damping, rate, out _);
                if (pass == 1) output[i] = bandPass ? f.Band : low;
            }
        }
    }
}
