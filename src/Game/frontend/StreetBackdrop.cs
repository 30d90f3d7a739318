using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;
using Raylib_cs;
using Camera = Platform.Rendering.Camera;
using Image = Platform.UI.Image;

namespace TamselGameSet;

/// <summary>
/// The main menu's backdrop: the game's own street, photographed once when the menu opens by a
/// camera that draws into a picture (again only when the window changes size), then drifted and
/// zoomed slowly like the opening shot of a film. A live view would cost the menu a whole 3D
/// frame every frame; the painted picture stands in until the photograph is ready.
/// </summary>
public sealed class StreetBackdrop : Behaviour
{
    public Camera? camera;
    /// <summary>The image that shows the camera's picture; switched on once there is one.</summary>
    public Image? street;
    /// <summary>The painted picture underneath, switched off once the street has faded in over it.</summary>
    public Image? painted;

    /// <summary>The picture is this many times the window's size: room to drift, and a little smoothing where it is scaled down.</summary>
    public const float Oversize = 1.25f;
    /// <summary>Largest size of the picture's longer side, in pixels.</summary>
    public const int MaxPictureSide = 3200;
    /// <summary>How far the shot pushes in, as a share of the picture.</summary>
    public const float PushIn = 0.1f;
    /// <summary>Seconds of one slow push in and back out, and of one drift from side to side and back.</summary>
    public const float PushSeconds = 46f, DriftSeconds = 64f;
    public const float FadeSeconds = 0.6f;

    private uint _shownId;
    private double _shownAt;

    protected override void OnEnabled() => FitPicture();

    protected override void OnAfterFrame()
    {
        FitPicture();
        if (camera == null || street == null || camera.Picture is not { } picture) return;
        var engine = Engine.Current!;
        double now = engine.Time.RealSince;
        if (picture.Id != _shownId)
        {
            // A new picture (the first, or one for a new window size): smooth it where it is scaled.
            Raylib.SetTextureFilter(picture, TextureFilter.Bilinear);
            if (_shownId == 0) _shownAt = now;
            _shownId = picture.Id;
            street.Texture = picture;
            if (!street.Object.IsSwitchedOn) street.Object.SwitchOn(true);
        }
        street.Source = Framing(picture.Width, picture.Height, (float)(now - _shownAt));
        float fade = Math.Clamp((float)(now - _shownAt) / FadeSeconds, 0f, 1f);
        street.Color = new Color((byte)255, (byte)255, (byte)255, (byte)(255 * fade));
        if (fade >= 1f && painted != null && painted.Object.IsSwitchedOn) painted.Object.SwitchOn(false);
    }

    /// <summary>Keeps the camera's picture at the window's size times <see cref="Oversize"/>.</summary>
    private void FitPicture()
    {
        if (camera == null || Engine.Current is not { } engine) return;
        var screen = engine.Input.ScreenSize;
        float scale = MathF.Min(Oversize, MaxPictureSide / MathF.Max(1f, MathF.Max(screen.X, screen.Y)));
        int w = Math.Max(16, (int)MathF.Round(screen.X * scale)), h = Math.Max(16, (int)MathF.Round(screen.Y * scale));
        if (camera.TargetWidth != w || camera.TargetHeight != h) camera.DrawIntoPicture(w, h);
    }

    /// <summary>
    /// The part of a <paramref name="width"/> × <paramref name="height"/> picture on screen
    /// <paramref name="seconds"/> after it first showed: the whole of it at the start, pushing in
    /// by up to <see cref="PushIn"/> and drifting across what the push leaves to spare, never past an edge.
    /// </summary>
    public static Rectangle Framing(float width, float height, float seconds)
    {
        float push = 0.5f - 0.5f * MathF.Cos(seconds * MathF.Tau / PushSeconds);
        float zoom = 1f + PushIn * push;
        float w = width / zoom, h = height / zoom;
        float drift = MathF.Sin(seconds * MathF.Tau / DriftSeconds);
        float x = (width - w) * 0.5f * (1f + drift);
        // The shot sinks a touch as it pushes in, toward the car rather than the sky.
        float y = (height - h) * 0.5f * (1f + 0.6f * push);
        return new Rectangle(x, MathF.Min(y, height - h), w, h);
    }
}
