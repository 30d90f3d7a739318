/*
 * Checks the settings store's contract: what the file looks like, which values and keys survive a
 * round trip, when a flush really writes, and how damage and failed writes are handled. Most tests
 * use a SettingsFile directly, either in memory or on a temporary folder that is written, flushed
 * and opened again; the reopened store is the evidence, since it can know only what reached the
 * disk. Two tests go through the static SettingsStore, which passes calls to its current store.
 * Two others measure allocation on the calling thread.
 */
using Tests.Shared;
using Platform.Hosting;
using System.Text;
using Xunit;
using Platform.Services;

namespace Platform.Tests.Services;

public class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so the folder and the host are never shared
    /// between cases.
    /// </summary>
    private readonly TempDir _dir = new();
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _dir.Dispose();
    }

    private string SettingsPath => _dir.File(SettingsFile.FileName);

    /// <summary>
    /// These values break a careless text format: subnormals, both extremes, negative zero, the
    /// infinities, NaN, and the float just above 1, which comes back as 1 if too few digits are
    /// written.
    /// </summary>
    private static readonly float[] Floats =
    {
        0.1f, 1e-38f, float.Epsilon, float.MaxValue, float.MinValue, -0f, 0f, 1f / 3f, 123456.79f,
        float.PositiveInfinity, float.NegativeInfinity, float.NaN, BitConverter.Int32BitsToSingle(0x3f800001),
    };

    private static readonly int[] Ints = { 0, 1, -1, int.MaxValue, int.MinValue, 12345678 };

    // Keys carry any character but are stored one per line, so the awkward ones are the test.
    private static readonly string[] OddKeys =
    {
        "", "a\tb", "line\nbreak", "cr\rhere", "back\\slash", "\\t", "\\u0041", "ünïcødé", "car 🚗", "\ud800lone",
        "# end", "# city-car-racing settings v1", " padded ", "bell\u0007",
    };

    [Fact]
    public void Values_and_odd_keys_come_back_bit_for_bit_after_reopening()
    {
        var store = SettingsFile.Open(_dir.Path);
        for (int i = 0; i < Floats.Length; i++) store.WriteFloat("f" + i, Floats[i]);
        for (int i = 0; i < Ints.Length; i++) store.WriteInt("i" + i, Ints[i]);
        // Escaping must be reversible: a key holding a backslash and a t must not come back as a
        // tab, and a lone surrogate has no UTF-8 form of its own. The values start at 1000, so
        // each shows which key it belongs to and none equals the 0 of an absent key.
        for (int i = 0; i < OddKeys.Length; i++) store.WriteInt(OddKeys[i], 1000 + i);
        Assert.True(store.Flush());

        var watch = new LogWatch();
        var back = SettingsFile.Open(_dir.Path);
        Assert.Empty(watch.Warnings);
        // 13 floats, 6 integers and 14 odd keys make 33. The count matters because f6 and i0 hold
        // zero, which a lost key would also read as, and because two keys merged into one would
        // lower it.
        Assert.Equal(Floats.Length + Ints.Length + OddKeys.Length, back.Count);
        for (int i = 0; i < Floats.Length; i++)
        {
            float got = back.ReadFloat("f" + i);
            // Only being NaN is required, not one particular bit pattern.
            if (float.IsNaN(Floats[i])) Assert.True(float.IsNaN(got));
            else Assert.Equal(BitConverter.SingleToInt32Bits(Floats[i]), BitConverter.SingleToInt32Bits(got));
        }
        for (int i = 0; i < Ints.Length; i++) Assert.Equal(Ints[i], back.ReadInt("i" + i));
        for (int i = 0; i < OddKeys.Length; i++) Assert.Equal(1000 + i, back.ReadInt(OddKeys[i]));
    }

    [Fact]
    public void The_file_is_one_readable_line_per_key_with_its_type()
    {
        var store = SettingsFile.Open(_dir.Path);
        store.WriteInt("SelectedCar", 3);
        store.WriteFloat("SetSound", 0.5f);
        store.WriteInt("tab\tkey", -7);
        store.Flush();

        var text = File.ReadAllText(SettingsPath);
        // The tab inside the third key appears as a backslash and a t, which leaves real tabs free
        // to separate the fields. The lines follow the order of the writes, which here is also
        // ordinal order.
        Assert.Equal(
            SettingsFile.Header + "\nSelectedCar\tint\t3\nSetSound\tfloat\t0.5\ntab\\tkey\tint\t-7\n" + SettingsFile.Footer + "\n",
            text);
        Assert.False(File.Exists(SettingsPath + ".tmp"));
    }

    [Fact]
    public void Keys_are_case_sensitive_absent_keys_read_zero_and_each_key_keeps_its_type()
    {
        var s = SettingsFile.InMemory();
        Assert.Equal(0, s.ReadInt("TotalEarning"));
        Assert.Equal(0f, s.ReadFloat("SetMusic"));
        Assert.False(s.Contains("TotalEarning"));

        s.WriteInt("TotalEarning", 500);
        Assert.True(s.Contains("TotalEarning"));
        Assert.False(s.Contains("totalearning"));
        // Reading under the wrong case gives the default and leaves the real key untouched.
        Assert.Equal(0, s.ReadInt("totalEarning"));
        Assert.Equal(500, s.ReadInt("TotalEarning"));

        // Read with the other type: treated as absent for that type, still present as a key.
        Assert.Equal(0f, s.ReadFloat("TotalEarning"));
        // Writing the other type replaces the entry rather than adding a second one, so the
        // integer is gone and the count stays at 1.
        s.WriteFloat("TotalEarning", 2.5f);
        Assert.Equal(0, s.ReadInt("TotalEarning"));
        Assert.Equal(2.5f, s.ReadFloat("TotalEarning"));
        Assert.Equal(1, s.Count);
    }

    [Fact]
    public void Changes_wait_for_a_flush_and_a_clean_flush_writes_nothing()
    {
        var store = SettingsFile.Open(_dir.Path);
        // True means that nothing is left unsaved, not that a file was written: no file exists
        // after this flush.
        Assert.True(store.Flush());
        Assert.False(File.Exists(SettingsPath));

        for (int i = 0; i < 100; i++) store.WriteInt("TotalEarning", i);
        Assert.True(store.IsDirty);
        Assert.False(File.Exists(SettingsPath));
        Assert.Equal(0, store.WritesDone);

        Assert.True(store.Flush());
        Assert.False(store.IsDirty);
        // A hundred changes to one key cost a single write, and only the last value, 99, reaches
        // the file.
        Assert.Equal(1, store.WritesDone);
        Assert.True(store.Flush());
        Assert.Equal(1, store.WritesDone);

        // Writing back the value already held is not a change.
        store.WriteInt("TotalEarning", 99);
        Assert.False(store.IsDirty);
        // The number is the same but the stored type changes, and the type is part of the file, so
        // this counts as a change.
        store.WriteFloat("TotalEarning", 99f);
        Assert.True(store.IsDirty);
    }

    [Fact]
    public void The_facade_reads_and_rewrites_existing_keys_without_allocating()
    {
        SettingsStore.UseInMemory();
        SettingsStore.WriteInt("TotalEarning", 1);
        SettingsStore.WriteFloat("SetSound", 0.5f);
        // Covers reading, rewriting and looking up both present and absent keys. Both keys exist
        // before the first round, so adding an entry is never part of what is measured.
        void Round(int i)
        {
            SettingsStore.WriteInt("TotalEarning", SettingsStore.ReadInt("TotalEarning") + i);
            SettingsStore.WriteFloat("SetSound", SettingsStore.ReadFloat("SetSound") + i);
            // A plain check and throw costs nothing while it holds, so the measured code contains
            // only store calls.
            if (!SettingsStore.Contains("SetSound") || SettingsStore.Contains("Missing")) throw new InvalidOperationException();
            SettingsStore.ReadInt("Missing");
        }
        Round(0); // JIT
        SteadyAllocation.AssertNone(() => { for (int i = 0; i < 300; i++) Round(i); }, "300 reads and rewrites");
    }

    [Theory]
    [InlineData(false)] // a new folder: the set outgrows the write buffers during the session
    [InlineData(true)]  // reopened: the buffers are sized from the file read at opening
    public void Saves_after_the_first_grow_no_buffer_on_the_game_thread(bool reopened)
    {
        // About 12 KB of lines, more than the write buffers start with; the buffers take turns
        // between the game thread and the writer, so a small one would come round a save or two
        // later, 24 KB each time. Handing a write to the thread pool can itself allocate now and
        // then when other work crowds the pool (a queue segment), so a fresh store is tried up to
        // three times: a buffer left small would allocate in every one.
        var seen = new List<long>();
        for (int attempt = 0; attempt < 3; attempt++)
        {
            using var dir = new TempDir();
            var store = SettingsFile.Open(dir.Path);
            // Lines with a three-digit level take 19 + 3 + 5 + 3 + 1 = 31 bytes; all 400 lines
            // together come to 12,180.
            for (int i = 0; i < 400; i++) store.WriteInt("BestRaceTimeOfLevel" + i, i);
            if (reopened)
            {
                // The file must be complete before the reopening, whose size decides how large the
                // new store's buffers are.
                Assert.True(store.Flush());
                store = SettingsFile.Open(dir.Path);
            }
            int round = 0;
            // The rising number makes the store dirty on each call, and the wait finishes one
            // write before the next is handed over. A timeout throws, so a stuck writer cannot
            // pass for a save without allocation.
            void Save()
            {
                store.WriteInt("TotalEarning", ++round);
                store.FlushInBackground();
                if (!store.WaitForBackgroundWrites(30_000)) throw new TimeoutException("the background write never finished");
            }
            // The first save stays outside the measurement: it adds the TotalEarning key and may
            // still grow the buffers.
            Save();
            // This counter covers the calling thread only, so what the writer allocates on its own
            // thread does not count.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 8; i++) Save();
            seen.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            // One save before the measurement and eight within it make 9, which shows that the
            // measured saves reached the disk.
            Assert.Equal(9, SettingsFile.Open(dir.Path).ReadInt("TotalEarning"));
            // One attempt without allocation is enough, because a cause inside the store would
            // show up in each of them.
            if (seen[^1] == 0) return;
        }
        Assert.Fail("eight saves after the first allocated on the game thread in every try: " + string.Join(", ", seen) + " bytes");
    }

    [Fact]
    public void Opening_another_store_saves_the_one_it_replaces()
    {
        using var other = new TempDir();
        SettingsStore.Open(_dir.Path);
        SettingsStore.WriteInt("SelectedCar", 4);
        // Nothing here flushes the first store, so the 4 found on disk below can only have been
        // saved by this replacement.
        SettingsStore.OpenDefault(other.Path);
        Assert.Equal(0, SettingsStore.ReadInt("SelectedCar"));
        Assert.Equal(other.Path, SettingsStore.Current.Directory);

        // Opened directly and not through SettingsStore, which would replace the current store
        // once more.
        Assert.Equal(4, SettingsFile.Open(_dir.Path).ReadInt("SelectedCar"));
    }

    [Fact]
    public void A_leftover_temporary_file_is_ignored_and_removed()
    {
        var store = SettingsFile.Open(_dir.Path);
        store.WriteInt("TotalEarning", 10);
        store.Flush();
        // The value 99 differs from the saved 10, so a store that read the leftover would be
        // caught.
        File.WriteAllText(SettingsPath + ".tmp", SettingsFile.Header + "\nTotalEarning\tint\t99"); // a write that died

        var watch = new LogWatch();
        var back = SettingsFile.Open(_dir.Path);
        Assert.Equal(10, back.ReadInt("TotalEarning"));
        Assert.False(File.Exists(SettingsPath + ".tmp"));
        Assert.Empty(watch.Warnings);
    }

    /// <summary>
    /// The footer follows the body directly, so the body must be whole lines, each ending in a
    /// newline.
    /// </summary>
    private static string Good(string body) => SettingsFile.Header + "\n" + body + SettingsFile.Footer + "\n";

    public static TheoryData<string, byte[]> DamagedFiles()
    {
        // Cutting 4 characters from this text removes the newline and the end of the footer.
        // Cutting at the footer leaves only valid lines, so the missing footer is the one sign of
        // loss.
        var good = Good("SelectedCar\tint\t2\nSetSound\tfloat\t0.5\n");
        var invalidUtf8 = Encoding.UTF8.GetBytes(Good("key\tint\t1\n"));
        // The newline sits at Header.Length and the key starts one further on, so this overwrites
        // the e of "key". The byte 0xFF never occurs in valid UTF-8.
        invalidUtf8[SettingsFile.Header.Length + 2] = 0xFF;
        return new TheoryData<string, byte[]>
        {
            { "garbage", new byte[] { 0x00, 0x9F, 0x12, 0xFE, 0x41, 0x0A, 0x7F } },
            { "empty", Array.Empty<byte>() },
            { "invalid UTF-8", invalidUtf8 },
            { "cut off", Encoding.UTF8.GetBytes(good.Substring(0, good.Length - 4)) },
            { "cut off at a line end", Encoding.UTF8.GetBytes(good.Substring(0, good.IndexOf(SettingsFile.Footer, StringComparison.Ordinal))) },
            { "no header", Encoding.UTF8.GetBytes("SelectedCar\tint\t2\n" + SettingsFile.Footer + "\n") },
            { "bad integer", Encoding.UTF8.GetBytes(Good("SelectedCar\tint\t2x\n")) },
            { "integer too large", Encoding.UTF8.GetBytes(Good("SelectedCar\tint\t99999999999\n")) },
            { "bad float", Encoding.UTF8.GetBytes(Good("SetSound\tfloat\t0.5.1\n")) },
            { "decimal comma", Encoding.UTF8.GetBytes(Good("SetSound\tfloat\t0,5\n")) },
            { "unknown type", Encoding.UTF8.GetBytes(Good("Name\tstring\tabc\n")) },
            { "missing field", Encoding.UTF8.GetBytes(Good("SelectedCar\t2\n")) },
            { "extra field", Encoding.UTF8.GetBytes(Good("SelectedCar\tint\t2\t3\n")) },
            { "bad escape", Encoding.UTF8.GetBytes(Good("Sel\\qected\tint\t2\n")) },
            { "short unicode escape", Encoding.UTF8.GetBytes(Good("Sel\\u00\tint\t2\n")) },
            { "repeated key", Encoding.UTF8.GetBytes(Good("A\tint\t1\nA\tint\t2\n")) },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_with_one_warning_and_the_game_starts_from_defaults(string what, byte[] content)
    {
        File.WriteAllBytes(SettingsPath, content);
        var watch = new LogWatch();

        var store = SettingsFile.Open(_dir.Path);

        // With no backup present the store must start empty. Keeping the lines before the faulty
        // one would break this, as in the repeated key case, where the first line is valid.
        Assert.Equal(0, store.Count);
        Assert.False(store.Contains("SelectedCar"), what);
        var warning = Assert.Single(watch.Warnings);
        Assert.Contains(SettingsPath, warning);
        var backup = Assert.Single(Directory.GetFiles(_dir.Path, SettingsFile.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllBytes(backup));
        // Opening does not write a replacement; the path stays free until the flush below.
        Assert.False(File.Exists(SettingsPath));

        // The store then works normally and writes a good file.
        store.WriteInt("SelectedCar", 1);
        Assert.True(store.Flush());
        Assert.Equal(1, SettingsFile.Open(_dir.Path).ReadInt("SelectedCar"));
        // Saving and reopening add no warning, so the damage is reported once and the new file is
        // accepted.
        Assert.Single(watch.Warnings);
    }

    [Fact]
    public void A_second_damaged_file_gets_its_own_backup()
    {
        File.WriteAllText(SettingsPath, "junk one");
        SettingsFile.Open(_dir.Path);
        File.WriteAllText(SettingsPath, "junk two");
        SettingsFile.Open(_dir.Path);
        var backups = Directory.GetFiles(_dir.Path, SettingsFile.FileName + ".corrupt-*");
        Assert.Equal(2, backups.Length);
        // GetFiles promises no order, so the contents are sorted before they are compared.
        Assert.Equal(new[] { "junk one", "junk two" }, backups.Select(File.ReadAllText).Order().ToArray());
    }

    [Fact]
    public void An_unreadable_settings_path_is_moved_aside_too()
    {
        Directory.CreateDirectory(SettingsPath); // a folder where the file should be
        var watch = new LogWatch();
        var store = SettingsFile.Open(_dir.Path);
        Assert.Single(watch.Warnings);
        // The folder is moved as it is, so it has to be looked for among directories, not files.
        Assert.Single(Directory.GetDirectories(_dir.Path, SettingsFile.FileName + ".corrupt-*"));
        store.WriteInt("A", 1);
        Assert.True(store.Flush());
    }

    [Fact]
    public void A_failed_write_keeps_the_values_warns_once_and_succeeds_on_a_later_flush()
    {
        // A plain file where the settings folder should be makes every write fail, even for root.
        var blocker = _dir.File("blocked");
        File.WriteAllText(blocker, "not a folder");
        var store = SettingsFile.Open(Path.Combine(blocker, "settings"));
        var watch = new LogWatch();

        store.WriteInt("TotalEarning", 250);
        // The first failure gives the warning. The forced flushes below try again and fail too,
        // yet the count stays at one.
        Assert.False(store.Flush());
        Assert.False(store.Flush(force: true));
        store.WriteInt("TotalEarning", 300);
        Assert.False(store.Flush(force: true));
        Assert.Single(watch.Warnings);
        Assert.True(store.IsDirty);
        Assert.Equal(300, store.ReadInt("TotalEarning"));

        // Without force the retry waits; forced (as at quit) it goes through once the disk is back.
        File.Delete(blocker);
        // The disk would accept the write by now, but the pause since the last failure is still
        // running, so an ordinary flush returns false without success.
        Assert.False(store.Flush());
        Assert.True(store.Flush(force: true));
        Assert.False(store.IsDirty);
        Assert.Equal(300, SettingsFile.Open(Path.Combine(blocker, "settings")).ReadInt("TotalEarning"));
        Assert.Single(watch.Warnings);
    }

    [Fact]
    public void The_folder_is_created_on_the_first_write()
    {
        // Two missing levels, so the write has to create the parent as well as the folder itself.
        var nested = Path.Combine(_dir.Path, "a", "b");
        var store = SettingsFile.Open(nested);
        // Opening a folder that does not exist must leave the disk untouched.
        Assert.False(Directory.Exists(nested));
        store.WriteFloat("SetMusic", 0.75f);
        Assert.True(store.Flush());
        Assert.Equal(0.75f, SettingsFile.Open(nested).ReadFloat("SetMusic"));
    }
}
