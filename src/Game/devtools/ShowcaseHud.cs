using System.Globalization;
using Platform.Core;
using Game.Scenes;
using Platform.UI;

namespace Game.DevTools;

/// <summary>The showcase's readouts: the demo car's speed, a nitro bar that swells and ebbs, and the minimap picture once it exists.</summary>
internal sealed class ShowcaseHud : Behaviour
{
    public DemoScene Demo = null!;
    public Label Speed = null!;
    public Image Nitro = null!, Map = null!;
    private int _shown = -1;

    protected override void OnFrame()
    {
        int kmh = (int)(Demo.Driver.Speed * 3.6f);
        if (kmh != _shown)
        {
            _shown = kmh;
            Speed.Text = kmh.ToString(CultureInfo.InvariantCulture);
        }
        Nitro.FillAmount = 0.5f + 0.5f * MathF.Sin(GameTime.Since * 0.7f);
        if (Map.Texture == null && Demo.MinimapCamera.Picture is { } tex) Map.Texture = tex;
    }
}
