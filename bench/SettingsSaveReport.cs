using Game.Vehicles;
using System.Diagnostics;
using Platform.Services;
using TamselPkg;

namespace Bench;

/// <summary>
/// `bench settings`: what a save costs the frame for the game's own settings file (every key a
/// finished game holds: all level and vehicle unlocks, cash, volumes, controls, prompt answers),
/// and, for comparison, what the same save costs when the frame does the disk work itself.
/// Prints one line per way of saving: median, 99th percentile and worst, in microseconds.
/// </summary>
public static class SettingsSaveReport
{
    public static void Run(int saves = 2000)
    {
        var dir = Path.Combine(Path.GetTempPath(), "ccr-bench-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            var store = SettingsFile.Open(dir);
            FillLikeAFinishedGame(store);
            Assert(store.Flush(), "the first save failed");
            long bytes = new FileInfo(store.FilePath!).Length;

            // Saves a frame apart: each change is handed over while no write is under way.
            var spaced = Time(saves, i =>
            {
                store.WriteFloat(StoredKeys.SetSound, (i % 100) * 0.01f);
                store.FlushInBackground();
            }, () => store.WaitForBackgroundWrites());
            // A slider dragged every frame: changes arrive while the previous write is still on disk.
            var dragged = Time(saves, i =>
            {
                store.WriteFloat(StoredKeys.SetMusic, (i % 100) * 0.01f);
                store.FlushInBackground();
            }, null);
            store.WaitForBackgroundWrites();
            var onFrame = Time(Math.Min(saves, 300), i =>
            {
                store.WriteInt(StoredKeys.TotalEarning, i);
                store.Flush();
            }, null);

            Console.WriteLine("settings file " + bytes + " bytes, " + store.Count + " keys, " + saves + " saves");
            Print("handed to the background, spaced", spaced);
            Print("handed to the background, every frame", dragged);
            Print("written on the frame (for comparison)", onFrame);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    private static void FillLikeAFinishedGame(SettingsFile store)
    {
        store.WriteInt(StoredKeys.SelectedCar, 3);
        store.WriteInt(StoredKeys.TotalEarning, 123456);
        store.WriteInt(StoredKeys.TotalGoldEarned, 4567);
        store.WriteInt(StoredKeys.TotalGemEarned, 89);
        store.WriteInt(StoredKeys.IsAutoRace, 1);
        store.WriteInt(StoredKeys.IsTiltCtrl, 1);
        store.WriteFloat(StoredKeys.SetSound, 0.5f);
        store.WriteFloat(StoredKeys.SetMusic, 0.75f);
        store.WriteInt(StoredKeys.QualityValue, 1);
        store.WriteInt(StoredKeys.IsRateDone, 1);
        store.WriteInt(StoredKeys.IsRate, 1);
        store.WriteInt(StoredKeys.RateUs, 1);
        store.WriteInt(StoredKeys.PPAccept, 1);
        store.WriteInt(StoredKeys.ScreenshotIndex, 12);
        for (int i = 1; i < Game.Scenes.RaceLevels.Count; i++) store.WriteInt(StoredKeys.LevelUnlock(i), 1);
        for (int i = 1; i < Game.Scenes.Parking.ParkingLevels.All.Length; i++) store.WriteInt(StoredKeys.ParkingLevelUnlock(i), 1);
        for (int i = 0; i < CarCatalogue.Count; i++) store.WriteInt(StoredKeys.CarUnlock(i), 1);
    }

    /// <summary>Microseconds of each call of <paramref name="save"/> on this thread, sorted; <paramref name="between"/> runs untimed after each.</summary>
    private static double[] Time(int count, Action<int> save, Action? between)
    {
        for (int i = 0; i < 200; i++) { save(i); between?.Invoke(); } // compiled and warm
        var us = new double[count];
        for (int i = 0; i < count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            save(i);
            us[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            between?.Invoke();
        }
        Array.Sort(us);
        return us;
    }

    private static void Print(string what, double[] us) =>
        Console.WriteLine(what + ": median " + us[us.Length / 2].ToString("0.0") + " us, p99 "
            + us[us.Length * 99 / 100].ToString("0.0") + " us, worst " + us[^1].ToString("0.0") + " us");

    private static void Assert(bool ok, string what)
    {
        if (!ok) throw new InvalidOperationException(what);
    }
}
