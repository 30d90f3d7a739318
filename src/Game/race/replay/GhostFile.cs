using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using Platform.Services;

namespace TamselGameSet;

/// <summary>What came of reading a ghost file.</summary>
public enum GhostRead
{
    /// <summary>No file: nobody has set a time here with this car yet.</summary>
    None,
    Loaded,
    /// <summary>A file that cannot be raced: cut off, damaged, another game's, another circuit's or car's, or a newer version's.</summary>
    Unusable,
}

/// <summary>
/// One run of one car on one circuit: its poses from the start, the race time it finished in and
/// the race times at its split points.
/// </summary>
public sealed class GhostRun
{
    /// <summary>Split points per lap.</summary>
    public const int SplitsPerLap = 3;
    public const int MaxSplits = 64;

    public int Circuit, Car, Laps;
    public float FinishTime;
    public readonly float[] Splits = new float[MaxSplits];
    public int SplitCount;
    public readonly PoseTrack Track;

    public GhostRun(int sampleCapacity) => Track = new PoseTrack(1, sampleCapacity);
}

/// <summary>
/// The ghost file: one small binary file per circuit and car in the settings folder, written the
/// way the settings are (a temporary file beside it, flushed to the disk, renamed over the old one,
/// the folder flushed), so a crash mid-write leaves the last good ghost. A file that does not read
/// as a ghost of this circuit and car is set aside with one reason, never raced.
/// </summary>
public static class GhostFile
{
    public const ushort Version = 1;
    private static readonly byte[] Magic = "CCRG"u8.ToArray();
    // magic, version, circuit, car, laps, spare, rate, samples, finish time, splits
    private const int HeaderSize = 4 + 2 + 1 + 1 + 1 + 1 + 4 + 4 + 4 + 2;
    private const int SampleSize = 12 + 8;
    /// <summary>A ghost holds no longer run than the longest race.</summary>
    public static readonly int MaxSamples = PoseTrack.SamplesFor(RaceRecorder.LongestRaceSeconds);

    public static string PathFor(string folder, int circuit, int car) =>
        Path.Combine(folder, "ghost-circuit" + circuit.ToString(CultureInfo.InvariantCulture) + "-car" + car.ToString(CultureInfo.InvariantCulture) + ".ghost");

    /// <summary>The ghost's bytes: header, splits, poses, and a checksum over them all.</summary>
    public static byte[] Encode(GhostRun run)
    {
        int samples = run.Track.Samples, splits = run.SplitCount;
        var bytes = new byte[HeaderSize + splits * 4 + samples * SampleSize + 4];
        var s = bytes.AsSpan();
        Magic.CopyTo(s);
        BinaryPrimitives.WriteUInt16LittleEndian(s[4..], Version);
        s[6] = (byte)run.Circuit;
        s[7] = (byte)run.Car;
        s[8] = (byte)run.Laps;
        BinaryPrimitives.WriteSingleLittleEndian(s[10..], PoseTrack.Rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[14..], samples);
        BinaryPrimitives.WriteSingleLittleEndian(s[18..], run.FinishTime);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)splits);
        int o = HeaderSize;
        for (int i = 0; i < splits; i++, o += 4) BinaryPrimitives.WriteSingleLittleEndian(s[o..], run.Splits[i]);
        for (int k = 0; k < samples; k++, o += SampleSize)
        {
            var p = run.Track.PositionAt(k, 0);
            var q = Quaternion.Normalize(run.Track.RotationAt(k, 0));
            BinaryPrimitives.WriteSingleLittleEndian(s[o..], p.X);
            BinaryPrimitives.WriteSingleLittleEndian(s[(o + 4)..], p.Y);
            BinaryPrimitives.WriteSingleLittleEndian(s[(o + 8)..], p.Z);
            BinaryPrimitives.WriteInt16LittleEndian(s[(o + 12)..], Pack(q.X));
            BinaryPrimitives.WriteInt16LittleEndian(s[(o + 14)..], Pack(q.Y));
            BinaryPrimitives.WriteInt16LittleEndian(s[(o + 16)..], Pack(q.Z));
            BinaryPrimitives.WriteInt16LittleEndian(s[(o + 18)..], Pack(q.W));
        }
        BinaryPrimitives.WriteUInt32LittleEndian(s[o..], Crc32(s[..o]));
        return bytes;
    }

    /// <summary>Reads a ghost of <paramref name="circuit"/> and <paramref name="car"/> from <paramref name="bytes"/> into <paramref name="into"/>; null when it is one, else why not.</summary>
    public static string? Decode(ReadOnlySpan<byte> bytes, int circuit, int car, GhostRun into)
    {
        if (bytes.Length < 4 || !bytes[..4].SequenceEqual(Magic)) return "not a ghost file";
        if (bytes.Length < HeaderSize + 4) return "cut off";
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (version > Version) return "written by a newer version of the game (" + version.ToString(CultureInfo.InvariantCulture) + ")";
        if (version == 0) return "an unknown version (0)";
        int samples = BinaryPrimitives.ReadInt32LittleEndian(bytes[14..]);
        int splits = BinaryPrimitives.ReadUInt16LittleEndian(bytes[22..]);
        if (samples < 2 || samples > Math.Min(MaxSamples, into.Track.SampleCapacity) || splits > GhostRun.MaxSplits) return "damaged (impossible sizes)";
        long expected = HeaderSize + splits * 4L + samples * (long)SampleSize + 4;
        if (bytes.Length < expected) return "cut off";
        if (bytes.Length > expected) return "damaged (extra bytes)";
        int body = (int)expected - 4;
        if (Crc32(bytes[..body]) != BinaryPrimitives.ReadUInt32LittleEndian(bytes[body..])) return "damaged (checksum)";
        if (bytes[6] != circuit || bytes[7] != car) return "for another circuit or car";
        float rate = BinaryPrimitives.ReadSingleLittleEndian(bytes[10..]);
        float finish = BinaryPrimitives.ReadSingleLittleEndian(bytes[18..]);
        if (rate != PoseTrack.Rate) return "recorded at another rate";
        if (!float.IsFinite(finish) || finish <= 0f) return "damaged (no finishing time)";
        into.Circuit = circuit;
        into.Car = car;
        into.Laps = bytes[8];
        into.FinishTime = finish;
        into.SplitCount = splits;
        int o = HeaderSize;
        for (int i = 0; i < splits; i++, o += 4) into.Splits[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes[o..]);
        into.Track.Reset(1);
        for (int k = 0; k < samples; k++, o += SampleSize)
        {
            var p = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(bytes[o..]), BinaryPrimitives.ReadSingleLittleEndian(bytes[(o + 4)..]), BinaryPrimitives.ReadSingleLittleEndian(bytes[(o + 8)..]));
            var q = new Quaternion(Unpack(BinaryPrimitives.ReadInt16LittleEndian(bytes[(o + 12)..])), Unpack(BinaryPrimitives.ReadInt16LittleEndian(bytes[(o + 14)..])),
                Unpack(BinaryPrimitives.ReadInt16LittleEndian(bytes[(o + 16)..])), Unpack(BinaryPrimitives.ReadInt16LittleEndian(bytes[(o + 18)..])));
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return "damaged (a pose is not a number)";
            into.Track.BeginSample();
            into.Track.Write(0, p, q.LengthSquared() > 1e-6f ? Quaternion.Normalize(q) : Quaternion.Identity);
        }
        return null;
    }

    /// <summary>Loads the ghost of a circuit and car from <paramref name="folder"/>; <paramref name="problem"/> says why a file there cannot be raced.</summary>
    public static GhostRead Load(string folder, int circuit, int car, GhostRun into, out string? problem)
    {
        problem = null;
        var path = PathFor(folder, circuit, car);
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return GhostRead.None;
            var info = new FileInfo(path);
            if (info.Length > HeaderSize + GhostRun.MaxSplits * 4L + MaxSamples * (long)SampleSize + 4)
            {
                problem = "too big to be a ghost";
                return GhostRead.Unusable;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "unreadable (" + e.Message + ")";
            return GhostRead.Unusable;
        }
        problem = Decode(bytes, circuit, car, into);
        return problem == null ? GhostRead.Loaded : GhostRead.Unusable;
    }

    /// <summary>Writes <paramref name="run"/> as the ghost of its circuit and car; false (and the reason) when the disk refused.</summary>
    public static bool Save(string folder, GhostRun run, out string? problem)
    {
        problem = null;
        try
        {
            AtomicFile.Write(PathFor(folder, run.Circuit, run.Car), Encode(run));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }

    private static short Pack(float v) => (short)Math.Clamp(MathF.Round(v * 32767f), -32767f, 32767f);
    private static float Unpack(short v) => v / 32767f;

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>The common 32-bit cyclic redundancy check.</summary>
    public static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
