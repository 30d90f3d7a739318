/*
 * Checks clips that render their samples lazily from a recipe, and the synthesiser that fills such
 * buffers. The clip tests use plain arrays as recipes, so lengths and call counts can be read off
 * directly; the synthesiser tests build short buffers and examine the samples themselves.
 */
using Platform.Audio;
using Xunit;

namespace Platform.Tests.Audio;

/// <summary>The synthesiser's building blocks and clips made from a recipe.</summary>
public class SynthTests
{
    [Fact]
    public void A_clip_whose_recipe_returns_the_wrong_length_is_refused()
    {
        // Ten frames are declared but the recipe yields nine. The duration, 10 / 1000 = 0.01 s,
        // comes from the declared count, so the mismatch only surfaces when Samples is read.
        var clip = new SoundClip("short", 1000, 10, () => new float[9]);
        Assert.False(clip.IsRendered);
        Assert.Equal(0.01f, clip.Duration, 5);
        Assert.Throws<InvalidOperationException>(() => clip.Samples);
    }

    [Fact]
    public void A_clip_renders_its_recipe_once_on_first_use()
    {
        int calls = 0;
        var clip = new SoundClip("tone", 1000, 500, () => { calls++; return new float[500]; });
        Assert.Equal(0, calls);
        Assert.Same(clip.Samples, clip.Samples);
        Assert.Equal(1, calls);
        Assert.True(clip.IsRendered);
    }

    [Fact]
    public void Notes_and_noise_render_repeatably_and_normalise_to_the_peak()
    {
        static float[] Render()
        {
            var s = new Synth(0.5f, 8000, 42u);
            s.Note(0f, 0.3f, Synth.Midi(69), 0.5f, Shape.Square, decay: 0.2f);
            s.Hat(0.25f, 0.3f);
            return s.Normalize(0.8f);
        }
        var a = Render();
        Assert.Equal(Synth.FramesFor(0.5f, 8000), a.Length);
        Assert.Equal(a, Render());
        Assert.Equal(0.8f, a.Max(MathF.Abs), 4);
        Assert.Equal(440f, Synth.Midi(69), 3);
    }

    [Fact]
    public void A_wrapped_note_rings_on_at_the_start_of_a_loop()
    {
        var s = new Synth(1f, 1000, 1u);
        // From 0.9 s the note lasts until 1.2 s, so in this 1 s buffer its last 200 frames wrap to
        // the start, where 150 are inspected.
        s.Note(0.9f, 0.3f, 50f, 1f, Shape.Sine, attack: 0.001f, decay: 1f, wrap: true);
        Assert.Contains(s.Buffer.Take(150), v => MathF.Abs(v) > 0.1f);
        var open = new Synth(1f, 1000, 1u);
        open.Note(0.9f, 0.3f, 50f, 1f, Shape.Sine, attack: 0.001f, decay: 1f);
        Assert.All(open.Buffer.Take(150), v => Assert.Equal(0f, v));
    }
}
