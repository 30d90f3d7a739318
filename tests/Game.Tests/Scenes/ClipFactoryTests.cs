using Platform.Hosting;
using System.Diagnostics;
using Game.Scenes;
using Platform.Vehicles;
using Xunit;

namespace Game.Tests.Scenes;

/// <summary>The game's synthesised clips: lengths, levels, seamless loops, sharing and speed.</summary>
public class ClipFactoryTests : IDisposable
{
    // The clip cache and run-wide values are an engine's: each test gets its own.
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // Lengths the game is built around: music loops of four bars, one-second engine loops, short signals.
    public static IEnumerable<object[]> Clips() => new[]
    {
        new object[] { ClipNames.MenuMusic, 16 * 0.6f, true },
        new object[] { ClipNames.RaceMusic, 16 * 60f / 128f, true },
        new object[] { ClipNames.Click, 0.06f, false },
        new object[] { ClipNames.CountdownBeep, 0.3f, false },
        new object[] { ClipNames.CountdownGo, 0.7f, false },
        new object[] { ClipNames.ClockWarning, 1f, true },
        new object[] { ClipNames.BottlePickup, 0.7f, false },
        new object[] { ClipNames.TyreSkid, 1f, true },
        new object[] { ClipNames.Crash, 0.8f, false },
        new object[] { ClipNames.WallScrape, 1f, true },
        new object[] { ClipNames.EngineIdle, 1f, true },
        new object[] { ClipNames.EngineLow, 1f, true },
        new object[] { ClipNames.EngineHigh, 1f, true },
        new object[] { ClipNames.OpponentEngine, 1f, true },
        new object[] { ClipNames.NitroWhoosh, 1.2f, false },
        new object[] { ClipNames.Wind, 2f, true },
        new object[] { ClipNames.GearShift, 0.15f, false },
        new object[] { ClipNames.Horn, 1f, true },
        new object[] { ClipNames.ReverseBeep, 1f, true },
    };

    [Fact]
    public void Every_clip_the_factory_knows_is_covered_here()
    {
        var covered = Clips().Select(c => (string)c[0]).OrderBy(x => x);
        Assert.Equal(covered, ClipFactory.Names.OrderBy(x => x));
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clip_has_its_length_is_bounded_and_audible(string name, float seconds, bool loops)
    {
        var samples = ClipFactory.Render(name);
        Assert.Equal((int)MathF.Round(seconds * ClipFactory.SampleRate), samples.Length);
        Assert.Equal(samples.Length, ClipFactory.Get(name).FrameCount);
        Assert.Equal(loops, ClipFactory.IsLoop(name));

        double energy = 0;
        foreach (var v in samples)
        {
            Assert.True(float.IsFinite(v) && v >= -1f && v <= 1f, name + " sample out of range: " + v);
            energy += v * v;
        }
        double rms = Math.Sqrt(energy / samples.Length);
        Assert.True(rms > 0.02, name + " is nearly silent, rms " + rms);
    }

    public static IEnumerable<object[]> Loops() => Clips().Where(c => (bool)c[2]).Select(c => new[] { c[0] });

    public static IEnumerable<object[]> AllNames() => Clips().Select(c => new[] { c[0] });

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Rendering_is_repeatable(string name)
    {
        Assert.Equal(ClipFactory.Render(name), ClipFactory.Render(name));
    }

    /// <summary>
    /// Across the join from the last sample back to the first, the signal carries on as smoothly as
    /// it does nearly everywhere else: the error of predicting a sample from the two before it is
    /// no bigger at the seam. This catches a tone cut off mid-cycle or a filter starting cold in the
    /// tonal loops; in the music and noise loops the drums and the noise set the bar so high that a
    /// small seam would pass.
    /// </summary>
    [Theory]
    [MemberData(nameof(Loops))]
    public void Loops_join_without_a_click(string name)
    {
        var s = ClipFactory.Render(name);
        int n = s.Length;
        var errors = new float[n - 2];
        for (int i = 2; i < n; i++) errors[i - 2] = MathF.Abs(s[i] - (2 * s[i - 1] - s[i - 2]));
        Array.Sort(errors);
        float usual = errors[(int)(errors.Length * 0.999)];
        float seam = MathF.Max(MathF.Abs(s[0] - (2 * s[n - 1] - s[n - 2])), MathF.Abs(s[1] - (2 * s[0] - s[n - 1])));
        Assert.True(seam <= usual * 1.2f + 1e-5f, $"{name}: seam error {seam} against {usual}");
    }

    [Fact]
    public void One_shots_fade_to_silence_at_their_end()
    {
        foreach (var c in Clips())
        {
            if ((bool)c[2]) continue;
            var s = ClipFactory.Render((string)c[0]);
            Assert.True(MathF.Abs(s[^1]) < 0.05f, c[0] + " ends on " + s[^1]);
        }
    }

    [Fact]
    public void Shared_clips_render_lazily_once()
    {
        var a = ClipFactory.Get(ClipNames.Horn);
        Assert.Same(a, ClipFactory.Get(ClipNames.Horn));
        Assert.Same(a.Samples, ClipFactory.Get(ClipNames.Horn).Samples);
        Assert.True(a.IsRendered);
        Assert.Throws<ArgumentException>(() => ClipFactory.Get("no-such-clip"));
    }

    [Fact]
    public void A_car_has_one_clip_per_sound_and_the_device_renders_every_clip_ahead()
    {
        Assert.Equal(VehicleSounds.Count, ClipFactory.CarSounds.Count);
        Assert.All(ClipFactory.CarSounds, c => Assert.NotNull(c));
        Assert.Same(ClipFactory.EngineLow, ClipFactory.CarSounds[VehicleSounds.EngineMedium]);
        Assert.Same(ClipFactory.TyreSkid, ClipFactory.CarSounds[VehicleSounds.BrakeSqueal]);
        Assert.Equal(ClipFactory.Names, ClipFactory.All.Select(c => c.Name));
        Assert.Same(ClipFactory.Horn, ClipFactory.All.Single(c => c.Name == ClipNames.Horn));
    }
}
