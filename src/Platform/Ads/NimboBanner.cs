using Platform.Core;

namespace Platform.Ads;

/// <summary>
/// A banner or medium rectangle of the primary network at a fixed spot of the screen. Like a phone
/// banner it appears by itself when its load fills; <see cref="Hide"/> and <see cref="Show"/> only
/// change whether it is drawn. Its events may arrive off the game thread (see <see cref="NimboAds"/>).
/// </summary>
public sealed class NimboBanner
{
    private SceneObject? _view;
    private int _generation;
    private bool _visible;

    public NimboBanner(string unit, NimboSize size, AdSpot spot)
    {
        Unit = unit;
        Size = size;
        Spot = spot;
    }

    public string Unit { get; }
    public NimboSize Size { get; }
    public AdSpot Spot { get; }

    /// <summary>The load filled and the view was not destroyed since.</summary>
    public bool IsLoaded { get; private set; }
    public bool IsDestroyed { get; private set; }
    /// <summary>Drawn on the screen now.</summary>
    public bool IsOnScreen => _view.Exists() && _view!.IsSwitchedOn;

    public event Action? Loaded;
    public event Action<NimboError>? LoadFailed;

    /// <summary>Loads a creative; a load already under way is overtaken by this one.</summary>
    public void Load(NimboRequest request)
    {
        if (IsDestroyed) return;
        int generation = ++_generation;
        var format = Size.Height >= 120f ? AdFormat.Rectangle : AdFormat.Banner;
        NimboAds.Load(Unit, format, Engine.Running.Services.Ads.LoadSeconds, error =>
        {
            if (IsDestroyed || generation != _generation) return;
            if (error != null)
            {
                AdsModule.Raise(() => LoadFailed?.Invoke(error), mayLeaveGameThread: true);
                return;
            }
            IsLoaded = true;
            if (!_view.Exists())
            {
                var stage = AdsModule.Running?.Stage;
                if (stage == null) return;
                _view = stage.CreateSpot(NimboAds.Creative(Unit, Size.Name, request), Size.Width, Size.Height, Size.FullWidth, Spot);
            }
            // A fresh creative shows itself, as a phone banner does.
            _visible = true;
            Apply();
            AdsModule.Raise(() => Loaded?.Invoke(), mayLeaveGameThread: true);
        });
    }

    public void Show()
    {
        if (IsDestroyed) return;
        _visible = true;
        Apply();
    }

    public void Hide()
    {
        _visible = false;
        Apply();
    }

    /// <summary>Takes the view away for good; answers of loads under way are dropped.</summary>
    public void Destroy()
    {
        IsDestroyed = true;
        IsLoaded = false;
        _generation++;
        if (_view.Exists()) SceneObject.Delete(_view);
        _view = null;
    }

    private void Apply()
    {
        if (_view.Exists() && _view!.IsSwitchedOn != _visible) _view.SwitchOn(_visible);
    }
}
