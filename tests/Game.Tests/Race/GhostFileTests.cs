/*
 * Checks the binary ghost file: a run written and read back, and damaged input refused with a
 * readable reason. Sample builds a valid run for circuit 1 and car 2, the pair most reads ask for.
 * Save and Load are tested through a temporary folder, while the damage tests work in memory on
 * the bytes from Encode. Decode returns null on success and the reason for refusal otherwise.
 */
using System.Buffers.Binary;
using System.Numerics;
using TamselGameSet;
using Xunit;

namespace Game.Tests.Race;

public class GhostFileTests
{
    /// <summary>
    /// Makes a run whose values are all plausible, so a refusal in a test comes from the damage
    /// alone. The last split, 13.7 * 9 = 123.3, falls just before the finish time of 123.456.
    /// </summary>
    private static GhostRun Sample(int samples = 40, int circuit = 1, int car = 2)
    {
        var run = new GhostRun(GhostFile.MaxSamples) { Circuit = circuit, Car = car, Laps = 3, FinishTime = 123.456f, SplitCount = 9 };
        for (int i = 0; i < 9; i++) run.Splits[i] = 13.7f * (i + 1);
        // One car is tracked, so each sample holds a single pose at index 0. BeginSample must come
        // before the Write that fills it.
        run.Track.Reset(1);
        for (int k = 0; k < samples; k++)
        {
            run.Track.BeginSample();
            run.Track.Write(0, new Vector3(k * 3.25f, 0.5f + k * 0.01f, -k), Quaternion.CreateFromYawPitchRoll(k * 0.1f, 0.02f, -0.01f));
        }
        return run;
    }

    [Fact]
    public void A_ghost_reads_back_as_written_through_its_file_and_leaves_nothing_else_in_the_folder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "ghost-tests-" + Guid.NewGuid().ToString("N"));
        try
        {
            var run = Sample();
            Assert.True(GhostFile.Save(folder, run, out var problem), problem);
            var back = new GhostRun(GhostFile.MaxSamples);
            Assert.Equal(GhostRead.Loaded, GhostFile.Load(folder, 1, 2, back, out problem));
            Assert.Null(problem);
            Assert.Equal(run.FinishTime, back.FinishTime);
            Assert.Equal(3, back.Laps);
            // Slicing the read-back splits by their own SplitCount checks the count as well as the
            // values.
            Assert.Equal(run.Splits.AsSpan(0, 9).ToArray(), back.Splits.AsSpan(0, back.SplitCount).ToArray());
            Assert.Equal(run.Track.Samples, back.Track.Samples);
            for (int k = 0; k < run.Track.Samples; k++)
            {
                Assert.Equal(run.Track.PositionAt(k, 0), back.Track.PositionAt(k, 0));
                // Rotations are kept to about a ten-thousandth: far below what shows on screen.
                Assert.True(MathF.Abs(Quaternion.Dot(run.Track.RotationAt(k, 0), back.Track.RotationAt(k, 0))) > 0.99999f);
            }
            // Save must leave exactly one file, so a leftover temporary file would fail here.
            Assert.Equal(new[] { Path.GetFileName(GhostFile.PathFor(folder, 1, 2)) }, Directory.GetFiles(folder).Select(Path.GetFileName).ToArray());
            // Another car on the same circuit has no ghost yet.
            Assert.Equal(GhostRead.None, GhostFile.Load(folder, 1, 3, back, out problem));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A file with its checksum made right again after <paramref name="edit"/>, so only the edit itself is wrong.</summary>
    private static byte[] Resealed(byte[] bytes, Action<byte[]> edit)
    {
        // Works on a copy, so the caller's good bytes stay intact.
        var b = (byte[])bytes.Clone();
        edit(b);
        // The last four bytes hold the checksum of everything before them, in little-endian order.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(b.Length - 4), GhostFile.Crc32(b.AsSpan(0, b.Length - 4)));
        return b;
    }

    /// <summary>
    /// Pairs each kind of damage with a piece of the message it must produce. The first column must
    /// match an arm of the switch in the test below, because a name without one falls through to
    /// the finish time case.
    /// </summary>
    public static TheoryData<string, string> Damage() => new()
    {
        { "empty", "not a ghost file" },
        { "settings text", "not a ghost file" },
        { "header cut", "cut off" },
        { "samples cut", "cut off" },
        { "one byte flipped", "damaged (checksum)" },
        { "trailing bytes", "damaged (extra bytes)" },
        { "future version", "newer version" },
        { "other circuit", "another circuit or car" },
        { "other car", "another circuit or car" },
        { "sample count huge", "impossible sizes" },
        { "pose not a number", "not a number" },
        { "no finish time", "no finishing time" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_ghost_that_cannot_be_raced_is_refused_with_its_reason(string what, string reason)
    {
        var good = GhostFile.Encode(Sample());
        // Edits use fixed offsets: version at 4, circuit at 6, car at 7, sample count at 14,
        // finish time at 18. The pose offset, 24 + 9 * 4 = 60, steps over the nine splits of
        // Sample, so it moves if that count changes. Resealed edits get past the checksum and
        // reach the later checks. The cut files are not resealed yet must report "cut off", so
        // Decode has to notice missing bytes before it reports a bad checksum.
        byte[] bytes = what switch
        {
            "empty" => Array.Empty<byte>(),
            "settings text" => "# city-car-racing settings v1\nTotalEarning\tint\t5\n# end\n"u8.ToArray(),
            "header cut" => good[..12],
            "samples cut" => good[..(good.Length - 30)],
            "one byte flipped" => Flip(good, good.Length / 2),
            "trailing bytes" => good.Concat(new byte[] { 0, 0 }).ToArray(),
            "future version" => Resealed(good, b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), GhostFile.Version + 1)),
            "other circuit" => Resealed(good, b => b[6] = 0),
            "other car" => Resealed(good, b => b[7] = 5),
            "sample count huge" => Resealed(good, b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(14), int.MaxValue)),
            "pose not a number" => Resealed(good, b => BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(24 + 9 * 4), float.NaN)),
            _ => Resealed(good, b => BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(18), 0f)),
        };
        var into = new GhostRun(GhostFile.MaxSamples);
        var problem = GhostFile.Decode(bytes, 1, 2, into);
        Assert.NotNull(problem);
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void Every_cut_of_a_ghost_file_is_refused_without_an_exception()
    {
        var good = GhostFile.Encode(Sample(samples: 12));
        var into = new GhostRun(GhostFile.MaxSamples);
        // Tries each shorter length from 0 up, so a cut inside any field is covered. The same
        // GhostRun is reused throughout, and the full file must still load into it afterwards.
        for (int n = 0; n < good.Length; n++) Assert.NotNull(GhostFile.Decode(good.AsSpan(0, n), 1, 2, into));
        Assert.Null(GhostFile.Decode(good, 1, 2, into));
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        var b = (byte[])bytes.Clone();
        // Flipping a single bit always changes the byte, whatever its value.
        b[at] ^= 0x40;
        return b;
    }
}
