/*
 * Builds repeatable noise from integer hashes and does arithmetic on byte colours. Fbm sums
 * octaves of Value, which blends the Hash results at the four corners of a lattice cell. Results
 * depend on the arguments alone, so the same seed gives the same picture in any order of calls.
 */
using Raylib_cs;

namespace Platform.Rendering;

/// <summary>Deterministic tileable noise and colour arithmetic for generated textures.</summary>
public static class Noise
{
    /// <summary>
    /// Keeps the low 24 bits, which a float holds exactly, and divides by 2^24, so the result can
    /// be 0 but never 1.
    /// </summary>
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }

    /// <summary>Smooth value noise that repeats every <paramref name="period"/> lattice cells.</summary>
    public static float Value(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float sx = fx * fx * (3 - 2 * fx), sy = fy * fy * (3 - 2 * fy);
        // Wrapping the corners makes the edges meet: with period 4, x = 3.5 blends columns 3 and
        // 0.
        int px0 = Mod(x0, period), py0 = Mod(y0, period), px1 = Mod(x0 + 1, period), py1 = Mod(y0 + 1, period);
        float a = Hash(px0, py0, seed), b = Hash(px1, py0, seed), c = Hash(px0, py1, seed), d = Hash(px1, py1, seed);
        return Lerp(Lerp(a, b, sx), Lerp(c, d, sx), sy);
    }

    /// <summary>Fractal noise in [0, 1] over a picture position in [0, 1), tiling at the picture's edge.</summary>
    public static float Fbm(float u, float v, int basePeriod, int octaves, int seed, float gain = 0.5f)
    {
        float sum = 0, amp = 1, norm = 0;
        int period = basePeriod;
        for (int o = 0; o < octaves; o++)
        {
            // Scaling by the period spans whole cells, so each octave tiles too; the seed step
            // gives each its own lattice.
            sum += Value(u * period, v * period, period, seed + o * 101) * amp;
            norm += amp;
            amp *= gain;
            period *= 2;
        }
        // Needs at least one octave, or this is 0/0. Three at gain 0.5 divide by 1.75.
        return sum / norm;
    }

    /// <summary>
    /// C#'s % keeps the sign of a, so Mod(-1, 4) goes -1, 3, 3. Expects a positive m.
    /// </summary>
    public static int Mod(int a, int m) => ((a % m) + m) % m;
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static float Saturate(float x) => x < 0 ? 0 : x > 1 ? 1 : x;

    public static float SmoothStep(float e0, float e1, float x)
    {
        // The edges must differ; e0 above e1 gives a falling ramp.
        float t = Saturate((x - e0) / (e1 - e0));
        return t * t * (3 - 2 * t);
    }

    /// <summary>Colour from 0..1 channels.</summary>
    public static Color Rgb(float r, float g, float b, float a = 1f) =>
        new((byte)(Saturate(r) * 255f + 0.5f), (byte)(Saturate(g) * 255f + 0.5f), (byte)(Saturate(b) * 255f + 0.5f), (byte)(Saturate(a) * 255f + 0.5f));

    public static Color Mix(Color a, Color b, float t)
    {
        t = Saturate(t);
        // The casts truncate: 0 to 255 at t = 0.5 gives 127, where Rgb rounds 0.5 to 128.
        return new Color((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    public static Color Scale(Color c, float f) =>
        new((byte)Math.Clamp(c.R * f, 0, 255), (byte)Math.Clamp(c.G * f, 0, 255), (byte)Math.Clamp(c.B * f, 0, 255), c.A);

    public static Color WithAlpha(Color c, float a) => new(c.R, c.G, c.B, (byte)(Saturate(a) * 255f + 0.5f));
}
