using Platform.Core;
using Platform.Services;
using TamselPkg;

namespace Game.Vehicles;

/// <summary>
/// The one vehicle index shared by the garage, the race and parking: child n of each vehicle group
/// is vehicle n. The stored choice comes from a file that outlives builds, so every reader goes
/// through here and never indexes a vehicle list with a value that is out of range.
/// </summary>
public static class VehicleIndex
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public int? _warnedValue;
        public int? RunOverride;
    }

    private static State S => Engine.Running.Local<State>();

    // The last out-of-range value warned about: a damaged setting is reported once per run, not at
    // every reader of every scene.

    /// <summary>
    /// A vehicle chosen on the command line (<c>--car</c>) for this run only: it stands in for the
    /// stored choice without writing it.
    /// </summary>
    public static int? RunOverride
    {
        get => S.RunOverride;
        set => S.RunOverride = value;
    }

    /// <summary>The stored "SelectedCar" (or the run's override), or 0 when it is not a vehicle of a list of <paramref name="vehicleCount"/>.</summary>
    public static int Selected(int vehicleCount) => Clamp(RunOverride ?? TamselPkg.MyGlobalValues.raceMode?.Car ?? SettingsStore.ReadInt(StoredKeys.SelectedCar), vehicleCount);

    /// <summary><paramref name="stored"/> when it lies in 0 … <paramref name="vehicleCount"/> − 1, else 0 with one warning.</summary>
    public static int Clamp(int stored, int vehicleCount)
    {
        if (stored >= 0 && stored < vehicleCount) return stored;
        if (S._warnedValue != stored)
        {
            S._warnedValue = stored;
            Log.Warning("Stored " + StoredKeys.SelectedCar + " " + stored.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " is not one of the " + vehicleCount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " vehicles; using vehicle 0.");
        }
        return 0;
    }

    /// <summary>Forgets which bad value was reported (tests).</summary>
    internal static void ResetWarnings() => S._warnedValue = null;
}
