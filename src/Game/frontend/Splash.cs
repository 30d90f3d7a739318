using Platform.Core;
using Platform.Services;
using Platform.Rendering;
using TamselPkg;

/// <summary>
/// The game's splash: fits rendering to the machine's memory, seeds the settings a fresh install
/// lacks, and after its 3 s title opens the main menu.
/// </summary>
public sealed class Splash : Behaviour
{
    public const string MenuScene = "MainMenu";
    /// <summary>At or below this many megabytes the machine gets the low profile.</summary>
    public const int LowProfileMemoryMb = 1100;
    public const float Seconds = 3f;

    protected override void OnCreated()
    {
        PerformanceSetup();
        SeedSettings();
        // The player's own quality choice applies from the start, under the memory profile's ceiling.
        QualityProfile.Apply(StoredValues.Quality());
    }

    protected override void OnBeforeFirstFrame() => StartSequence(OpenMenu());

    private static IEnumerator<Wait> OpenMenu()
    {
        yield return Wait.Real(Seconds);
        SceneLoader.LoadAsync(MenuScene);
    }

    /// <summary>Quality 1 on a roomy machine; quality 0, no fog and an 800 × 480 picture scaled to the window otherwise.</summary>
    public static void PerformanceSetup()
    {
        if (Device.MemoryMb > LowProfileMemoryMb)
        {
            QualityProfile.Ceiling = QualityProfile.High;
            Engine.Running.Services.Look.QualityLevel = QualityProfile.High;
            return;
        }
        QualityProfile.Ceiling = QualityProfile.Low;
        Engine.Running.Services.Look.FogEnabled = false;
        Engine.Running.Services.Look.QualityLevel = QualityProfile.Low;
        Engine.Running.Services.Look.SetRenderSize(800, 480);
    }

    /// <summary>Writes each default only when its key does not exist yet, so a player's choices survive every start.</summary>
    public static void SeedSettings()
    {
        if (!SettingsStore.Contains(StoredKeys.SetSound)) SettingsStore.WriteFloat(StoredKeys.SetSound, 0.5f);
        if (!SettingsStore.Contains(StoredKeys.SetMusic)) SettingsStore.WriteFloat(StoredKeys.SetMusic, 0.75f);
        if (!SettingsStore.Contains(StoredKeys.QualityValue)) SettingsStore.WriteInt(StoredKeys.QualityValue, 1);
        if (!SettingsStore.Contains(StoredKeys.SelectedCar)) SettingsStore.WriteInt(StoredKeys.SelectedCar, 0);
    }
}
