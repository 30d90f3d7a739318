using Platform.Core;
using Platform.Audio;
using Platform.Vehicles;

namespace Game.Scenes;

/// <summary>Names of the game's synthesised clips, for <see cref="ClipFactory.Get"/>.</summary>
public static class ClipNames
{
    public const string MenuMusic = "menu-music";
    public const string RaceMusic = "race-music";
    public const string Click = "click";
    public const string ClockWarning = "clock-warning";
    public const string BottlePickup = "bottle-pickup";
    public const string TyreSkid = "tyre-skid";
    public const string Crash = "crash";
    public const string WallScrape = "wall-scrape";
    public const string EngineIdle = "engine-idle";
    public const string EngineLow = "engine-low";
    public const string EngineHigh = "engine-high";
    public const string OpponentEngine = "opponent-engine";
    public const string NitroWhoosh = "nitro-whoosh";
    public const string Wind = "wind";
    public const string GearShift = "gear-shift";
    public const string Horn = "horn";
    public const string ReverseBeep = "reverse-beep";
    public const string CountdownBeep = "countdown-beep";
    public const string CountdownGo = "countdown-go";
}

/// <summary>
/// Every sound of the game, made in code with the platform's <see cref="Synth"/> (no audio files
/// ship with it). Clips are shared: asking for the same name twice gives the same clip, whose
/// samples are rendered on first use. Clips meant to loop (music, engines, skid, wind, horn,
/// reverse beep) join end to start without a seam.
/// </summary>
public static class ClipFactory
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public Dictionary<string, SoundClip> Cache = new(StringComparer.Ordinal);
        public SoundClip?[]? _carSounds;
    }

    private static State S => Engine.Running.Local<State>();

    /// <summary>Sample rate of every synthesised clip.</summary>
    public const int SampleRate = 22050;

    // Relative strengths of the engine loops' harmonics, fundamental first.
    private static readonly float[] IdleHarmonics = { 1f, 0.7f, 0.5f, 0.35f, 0.2f, 0.12f, 0.08f, 0.05f };
    private static readonly float[] LowHarmonics = { 1f, 0.8f, 0.55f, 0.45f, 0.3f, 0.2f, 0.12f, 0.08f };
    private static readonly float[] HighHarmonics = { 0.8f, 1f, 0.7f, 0.6f, 0.45f, 0.35f, 0.25f, 0.18f, 0.12f, 0.08f };
    private static readonly float[] OpponentHarmonics = { 0.6f, 1f, 0.4f, 0.7f, 0.3f, 0.4f, 0.15f, 0.2f };

    private sealed record Recipe(float Seconds, bool Loops, Func<float[]> Render);

    private static readonly Dictionary<string, Recipe> Recipes = new(StringComparer.Ordinal)
    {
        [ClipNames.MenuMusic] = new(MenuMusicSeconds, true, RenderMenuMusic),
        [ClipNames.RaceMusic] = new(RaceMusicSeconds, true, RenderRaceMusic),
        [ClipNames.Click] = new(0.06f, false, RenderClick),
        [ClipNames.ClockWarning] = new(1f, true, RenderClockWarning),
        [ClipNames.BottlePickup] = new(0.7f, false, RenderBottlePickup),
        [ClipNames.TyreSkid] = new(1f, true, RenderSkid),
        [ClipNames.Crash] = new(0.8f, false, RenderCrash),
        [ClipNames.WallScrape] = new(1f, true, RenderScrape),
        [ClipNames.EngineIdle] = new(1f, true, () => RenderEngine(28f, IdleHarmonics, 0.10f, 7f, 11u)),
        [ClipNames.EngineLow] = new(1f, true, () => RenderEngine(55f, LowHarmonics, 0.08f, 11f, 12u)),
        [ClipNames.EngineHigh] = new(1f, true, () => RenderEngine(110f, HighHarmonics, 0.12f, 0f, 13u)),
        [ClipNames.OpponentEngine] = new(1f, true, () => RenderEngine(70f, OpponentHarmonics, 0.10f, 9f, 14u)),
        [ClipNames.NitroWhoosh] = new(1.2f, false, RenderWhoosh),
        [ClipNames.Wind] = new(2f, true, RenderWind),
        [ClipNames.GearShift] = new(0.15f, false, RenderGearShift),
        [ClipNames.Horn] = new(1f, true, RenderHorn),
        [ClipNames.ReverseBeep] = new(1f, true, RenderReverseBeep),
        [ClipNames.CountdownBeep] = new(0.3f, false, RenderCountdownBeep),
        [ClipNames.CountdownGo] = new(0.7f, false, RenderCountdownGo),
    };

    private static readonly object Gate = new();

    /// <summary>Every clip name the factory knows.</summary>
    public static IEnumerable<string> Names => Recipes.Keys;

    /// <summary>Whether the named clip is made to loop seamlessly.</summary>
    public static bool IsLoop(string name) => Recipes.TryGetValue(name, out var r) && r.Loops;

    /// <summary>The shared clip of that name (samples rendered lazily). Unknown names throw.</summary>
    public static SoundClip Get(string name)
    {
        lock (Gate)
        {
            if (S.Cache.TryGetValue(name, out var clip)) return clip;
            if (!Recipes.TryGetValue(name, out var recipe)) throw new ArgumentException("No clip named '" + name + "'.", nameof(name));
            clip = new SoundClip(name, SampleRate, Synth.FramesFor(recipe.Seconds, SampleRate), recipe.Render);
            S.Cache[name] = clip;
            return clip;
        }
    }

    /// <summary>Every clip of the game, made (not rendered) on the calling thread: what the sound device renders ahead.</summary>
    public static IReadOnlyList<SoundClip> All
    {
        get
        {
            // Made here, on the engine's thread, whose cache they belong to; the sound device's worker only renders them.
            var clips = new List<SoundClip>(Recipes.Count);
            foreach (var name in Recipes.Keys) clips.Add(Get(name));
            return clips;
        }
    }

    /// <summary>
    /// The clip of each of a car's sounds, in <see cref="VehicleSounds"/> order: the medium engine
    /// band is the low engine loop played higher, the brake squeal is the tyre skid, the turbo a
    /// short nitro whoosh.
    /// </summary>
    public static IReadOnlyList<SoundClip?> CarSounds => S._carSounds ??= new SoundClip?[]
    {
        EngineIdle, EngineLow, EngineLow, EngineHigh, GearShift, TyreSkid,
        TyreSkid, ReverseBeep, Crash, NitroWhoosh, Wind, Horn, NitroWhoosh,
    };

    /// <summary>Renders the named clip's samples afresh, without the cache (tests, offline export).</summary>
    public static float[] Render(string name)
    {
        if (!Recipes.TryGetValue(name, out var recipe)) throw new ArgumentException("No clip named '" + name + "'.", nameof(name));
        return recipe.Render();
    }

    public static SoundClip MenuMusic => Get(ClipNames.MenuMusic);
    public static SoundClip RaceMusic => Get(ClipNames.RaceMusic);
    public static SoundClip Click => Get(ClipNames.Click);
    public static SoundClip ClockWarning => Get(ClipNames.ClockWarning);
    public static SoundClip BottlePickup => Get(ClipNames.BottlePickup);
    public static SoundClip TyreSkid => Get(ClipNames.TyreSkid);
    public static SoundClip Crash => Get(ClipNames.Crash);
    public static SoundClip WallScrape => Get(ClipNames.WallScrape);
    public static SoundClip EngineIdle => Get(ClipNames.EngineIdle);
    public static SoundClip EngineLow => Get(ClipNames.EngineLow);
    public static SoundClip EngineHigh => Get(ClipNames.EngineHigh);
    public static SoundClip OpponentEngine => Get(ClipNames.OpponentEngine);
    public static SoundClip NitroWhoosh => Get(ClipNames.NitroWhoosh);
    public static SoundClip Wind => Get(ClipNames.Wind);
    public static SoundClip GearShift => Get(ClipNames.GearShift);
    public static SoundClip Horn => Get(ClipNames.Horn);
    public static SoundClip ReverseBeep => Get(ClipNames.ReverseBeep);
    public static SoundClip CountdownBeep => Get(ClipNames.CountdownBeep);
    public static SoundClip CountdownGo => Get(ClipNames.CountdownGo);

    // ===== music =====

    private const float MenuBeat = 60f / 100f;             // 100 beats a minute
    private const float MenuMusicSeconds = 16 * MenuBeat;  // four bars of four
    private const float RaceBeat = 60f / 128f;
    private const float RaceMusicSeconds = 16 * RaceBeat;

    // Chords as MIDI notes, one chord a bar.
    private static readonly int[][] MenuChords = { new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 } };
    private static readonly int[][] RaceChords = { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 } };
    private static readonly int[] MenuArpeggio = { 0, 1, 2, 3, 2, 1, 2, 1 };
    private static readonly int[] RaceArpeggio = { 0, 2, 1, 3, 0, 2, 1, 2, 0, 2, 1, 3, 3, 2, 1, 2 };

    private static int ChordTone(int[] chord, int step) => step < 3 ? chord[step] : chord[0] + 12;

    private static float[] RenderMenuMusic()
    {
        var s = new Synth(MenuMusicSeconds, SampleRate, 101u);
        const float eighth = MenuBeat / 2f;
        for (int bar = 0; bar < 4; bar++)
        {
            var chord = MenuChords[bar];
            float barStart = bar * 4 * MenuBeat;
            // A soft pad under the whole bar.
            foreach (var n in chord)
                s.Note(barStart, 4 * MenuBeat + 0.3f, Synth.Midi(n), 0.07f, Shape.Sine, attack: 0.25f, decay: 3f, wrap: true);
            // A bell-like arpeggio an octave up, ringing over the next notes.
            for (int i = 0; i < 8; i++)
                s.Note(barStart + i * eighth, eighth * 2.2f, Synth.Midi(ChordTone(chord, MenuArpeggio[i]) + 12), 0.16f, Shape.Triangle, decay: 0.28f, wrap: true);
            // Bass on beats one and three, kick with it, hats on the off-beats.
            for (int beat = 0; beat < 4; beat++)
            {
                float t = barStart + beat * MenuBeat;
                if (beat % 2 == 0)
                {
                    s.Note(t, MenuBeat * 1.8f, Synth.Midi(chord[0] - 24), 0.22f, Shape.Sine, attack: 0.01f, decay: 0.6f, wrap: true);
                    s.Kick(t, 0.45f, wrap: true);
                }
                s.Hat(t + eighth, 0.12f, wrap: true);
            }
        }
        return s.Normalize(0.8f);
    }

    private static float[] RenderRaceMusic()
    {
        var s = new Synth(RaceMusicSeconds, SampleRate, 202u);
        const float eighth = RaceBeat / 2f, sixteenth = RaceBeat / 4f;
        for (int bar = 0; bar < 4; bar++)
        {
            var chord = RaceChords[bar];
            float barStart = bar * 4 * RaceBeat;
            foreach (var n in chord)
                s.Note(barStart, 4 * RaceBeat, Synth.Midi(n), 0.05f, Shape.Saw, attack: 0.05f, decay: 2f, wrap: true);
            // Driving eighth-note bass, octave jump on the off-beats.
            for (int i = 0; i < 8; i++)
                s.Note(barStart + i * eighth, eighth * 0.9f, Synth.Midi(chord[0] - 24 + (i % 2 == 1 ? 12 : 0)), 0.2f, Shape.Saw, attack: 0.004f, decay: 0.15f, wrap: true);
            for (int i = 0; i < 16; i++)
                s.Note(barStart + i * sixteenth, sixteenth * 1.5f, Synth.Midi(ChordTone(chord, RaceArpeggio[i]) + 12), 0.09f, Shape.Square, decay: 0.09f, wrap: true);
            for (int beat = 0; beat < 4; beat++)
            {
                float t = barStart + beat * RaceBeat;
                s.Kick(t, 0.5f, wrap: true, length: 0.2f);
                if (beat % 2 == 1) s.Snare(t, 0.3f, wrap: true);
                s.Hat(t + eighth, 0.14f, wrap: true);
                s.Hat(t + eighth + sixteenth, 0.06f, wrap: true);
            }
        }
        return s.Normalize(0.8f);
    }

    // ===== interface and race signals =====

    private static float[] RenderClick()
    {
        var s = new Synth(0.06f, SampleRate, 303u);
        s.Note(0f, 0.06f, 1500f, 0.8f, Shape.Sine, attack: 0.001f, decay: 0.012f);
        for (int i = 0; i < s.Length; i++) s.Buffer[i] += 0.3f * s.Noise() * MathF.Exp(-i / (0.004f * SampleRate));
        return s.Normalize(0.85f);
    }

    // One beep a second when looped: the last ten seconds tick by.
    private static float[] RenderClockWarning() => Beep(404u, 0.16f, 880f, Shape.Square, 0.6f, 0.15f, attack: 0.003f, decay: 0.2f, peak: 0.85f);

    /// <summary>A one-second clip opening with a beep and its octave overtone, silent after: a signal that ticks when looped.</summary>
    private static float[] Beep(uint seed, float length, float freq, Shape shape, float amp, float overtone, float attack, float decay, float peak)
    {
        var s = new Synth(1f, SampleRate, seed);
        s.Note(0f, length, freq, amp, shape, attack, decay);
        s.Note(0f, length, freq * 2f, overtone, Shape.Sine, attack, decay * 0.5f);
        return s.Normalize(peak);
    }

    // The start lights: three short low beeps, then one long high one an octave up for "GO".
    private static float[] RenderCountdownBeep()
    {
        var s = new Synth(0.3f, SampleRate, 606u);
        s.Note(0f, 0.22f, 660f, 0.7f, Shape.Square, attack: 0.004f, decay: 0.18f);
        s.Note(0f, 0.22f, 1320f, 0.2f, Shape.Sine, attack: 0.004f, decay: 0.1f);
        return s.Normalize(0.8f);
    }

    private static float[] RenderCountdownGo()
    {
        var s = new Synth(0.7f, SampleRate, 607u);
        s.Note(0f, 0.6f, 1320f, 0.7f, Shape.Square, attack: 0.004f, decay: 0.5f);
        s.Note(0f, 0.6f, 2640f, 0.25f, Shape.Sine, attack: 0.004f, decay: 0.3f);
        return s.Normalize(0.85f);
    }

    private static float[] RenderBottlePickup()
    {
        var s = new Synth(0.7f, SampleRate, 505u);
        int[] notes = { 76, 83, 88 };
        for (int i = 0; i < notes.Length; i++)
        {
            float f = Synth.Midi(notes[i]);
            float t = i * 0.07f;
            s.Note(t, 0.7f - t, f, 0.5f, Shape.Sine, attack: 0.002f, decay: 0.22f);
            // An inharmonic partial makes it ring like a small bell.
            s.Note(t, 0.3f, f * 2.76f, 0.15f, Shape.Sine, attack: 0.002f, decay: 0.06f);
        }
        return s.Normalize(0.85f);
    }

    private static float[] RenderSkid()
    {
        // Resonant band around 1.8 kHz, wavering three times a second.
        var s = FilteredNoiseLoop(1f, 606u, i => 1800f + 250f * MathF.Sin(2f * MathF.PI * 3f * i / SampleRate), 0.18f, bandPass: true);
        for (int i = 0; i < s.Length; i++) s.Buffer[i] *= 0.85f + 0.15f * MathF.Sin(2f * MathF.PI * 5f * i / SampleRate);
        return s.Normalize(0.75f);
    }

    /// <summary>Metal dragged along concrete: a bright grinding band that judders, over a low rasp.</summary>
    private static float[] RenderScrape()
    {
        var s = FilteredNoiseLoop(1f, 808u, i => 3200f + 900f * MathF.Sin(2f * MathF.PI * 13f * i / SampleRate), 0.12f, bandPass: true);
        var rasp = FilteredNoiseLoop(1f, 809u, _ => 420f, 0.5f, bandPass: true);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // Whole-hertz judder, so the loop joins without a click.
            float judder = 0.65f + 0.35f * MathF.Sin(2f * MathF.PI * 29f * t);
            s.Buffer[i] = s.Buffer[i] * judder + 0.5f * rasp.Buffer[i];
        }
        return s.Normalize(0.8f);
    }

    private static float[] RenderCrash()
    {
        var s = new Synth(0.8f, SampleRate, 707u);
        s.Kick(0f, 0.9f, length: 0.6f, low: 38f, sweep: 70f);
        var f = new StateFilter();
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float low = f.Step(s.Noise(), 900f, 0.7f, SampleRate, out _);
            // A body thump, then a short crunch of debris.
            float crunch = t > 0.04f && t < 0.25f ? 0.25f * s.Noise() * MathF.Exp(-(t - 0.04f) / 0.05f) : 0f;
            s.Buffer[i] += 0.6f * low * MathF.Exp(-t / 0.12f) + crunch;
        }
        return s.Normalize(0.9f);
    }

    /// <summary>Noise through a filter, made to loop: the noise repeats with the loop and the filter runs in over it first.</summary>
    private static Synth FilteredNoiseLoop(float seconds, uint seed, Func<int, float> cutoff, float damping, bool bandPass)
    {
        var s = new Synth(seconds, SampleRate, seed);
        var noise = new float[s.Length];
        s.FillNoise(noise);
        StateFilter.LoopBand(noise, s.Buffer, cutoff, damping, SampleRate, bandPass);
        return s;
    }

    // ===== vehicle =====

    /// <summary>
    /// An engine loop of one second: whole-hertz harmonics of the firing frequency (so the loop is
    /// periodic), a little combustion noise and a firing pulse. The vehicle bends the pitch with
    /// the revs.
    /// </summary>
    private static float[] RenderEngine(float fundamental, float[] harmonics, float noiseLevel, float pulseHz, uint seed)
    {
        var s = new Synth(1f, SampleRate, seed);
        int n = s.Length;
        var noise = new float[n];
        s.FillNoise(noise);
        var rumble = new float[n];
        StateFilter.LoopBand(noise, rumble, _ => fundamental * 6f, 0.6f, SampleRate, bandPass: false);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            double v = 0;
            for (int k = 0; k < harmonics.Length; k++)
                v += harmonics[k] * Synth.Osc(Shape.Sine, fundamental * (k + 1) * t + k * 0.11);
            float pulse = pulseHz > 0f ? 0.8f + 0.2f * MathF.Sin(2f * MathF.PI * pulseHz * (float)t) : 1f;
            s.Buffer[i] = (float)v * pulse + noiseLevel * 6f * rumble[i];
        }
        return s.Normalize(0.8f);
    }

    private static float[] RenderWhoosh()
    {
        var s = new Synth(1.2f, SampleRate, 808u);
        var f = new StateFilter();
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // The cut-off rises with the burst of gas and falls as it fades.
            float cutoff = t < 0.35f ? 300f + 3000f * (t / 0.35f) : 3300f * MathF.Exp(-(t - 0.35f) / 0.35f) + 400f;
            float env = t < 0.15f ? t / 0.15f : MathF.Exp(-(t - 0.15f) / 0.35f);
            env *= MathF.Min(1f, (1.2f - t) / 0.05f);
            f.Step(s.Noise(), cutoff, 0.5f, SampleRate, out _);
            s.Buffer[i] = env * f.Band;
        }
        return s.Normalize(0.85f);
    }

    private static float[] RenderWind()
    {
        var s = FilteredNoiseLoop(2f, 909u, i => 420f + 180f * MathF.Sin(2f * MathF.PI * 0.5f * i / SampleRate), 0.9f, bandPass: false);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            s.Buffer[i] *= 0.7f + 0.2f * MathF.Sin(2f * MathF.PI * 0.5f * t) + 0.1f * MathF.Sin(2f * MathF.PI * 1.5f * t);
        }
        return s.Normalize(0.7f);
    }

    private static float[] RenderGearShift()
    {
        var s = new Synth(0.15f, SampleRate, 1010u);
        s.Note(0f, 0.08f, 180f, 0.6f, Shape.Square, attack: 0.001f, decay: 0.02f);
        s.Note(0.035f, 0.1f, 260f, 0.45f, Shape.Square, attack: 0.001f, decay: 0.025f);
        for (int i = 0; i < s.Length; i++) s.Buffer[i] += 0.35f * s.Noise() * MathF.Exp(-i / (0.006f * SampleRate));
        return s.Normalize(0.85f);
    }

    private static float[] RenderHorn()
    {
        // Two whole-hertz tones about a major third apart, so one second loops cleanly.
        var s = new Synth(1f, SampleRate, 1111u);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)SampleRate;
            s.Buffer[i] = 0.5f * Synth.Osc(Shape.Square, 415 * t) + 0.45f * Synth.Osc(Shape.Square, 520 * t);
        }
        return s.Normalize(0.75f);
    }

    private static float[] RenderReverseBeep() => Beep(1212u, 0.45f, 1000f, Shape.Sine, 0.7f, 0.12f, attack: 0.01f, decay: 5f, peak: 0.8f);
}
