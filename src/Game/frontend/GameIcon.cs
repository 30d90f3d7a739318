using System.Numerics;

namespace TamselPkg;

/// <summary>
/// The game's icon, drawn here rather than shipped as a picture: a dark car side-on, on the road,
/// over the game's orange. One drawing gives the window icon, the Linux menu icon, the Windows
/// executable's icon and the macOS application's (packaging/icon holds the files made from it).
/// </summary>
public static class GameIcon
{
    /// <summary>The sizes the Windows icon carries; the largest is the menu icon's too.</summary>
    public static readonly int[] FileSizes = { 256, 64, 48, 32, 16 };

    /// <summary>The macOS icon's pictures: each size under the type that names it.</summary>
    public static readonly (string Type, int Size)[] MacSizes = { ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256) };

    /// <summary>The size handed to the window.</summary>
    public const int WindowSize = 64;

    private static readonly Vector4 Clear = new(0, 0, 0, 0);
    private static readonly Vector4 OrangeTop = Rgb(255, 170, 64), OrangeBottom = Rgb(232, 96, 18);
    private static readonly Vector4 Road = Rgb(40, 44, 56), Stripe = Rgb(250, 244, 230);
    private static readonly Vector4 Body = Rgb(24, 28, 40), Glass = Rgb(170, 206, 236), Hub = Rgb(196, 200, 210);

    /// <summary>The icon at <paramref name="size"/>×<paramref name="size"/> pixels, straight RGBA, rows top first.</summary>
    public static byte[] Pixels(int size)
    {
        if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size));
        const int Samples = 4;
        var rgba = new byte[size * size * 4];
        for (int py = 0; py < size; py++)
        for (int px = 0; px < size; px++)
        {
            // Colour and coverage are averaged premultiplied, so the rounded corners fade cleanly.
            var sum = Vector4.Zero;
            for (int sy = 0; sy < Samples; sy++)
            for (int sx = 0; sx < Samples; sx++)
            {
                var c = Sample(new Vector2((px + (sx + 0.5f) / Samples) / size, (py + (sy + 0.5f) / Samples) / size));
                sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
            }
            sum /= Samples * Samples;
            int i = (py * size + px) * 4;
            float a = sum.W;
            rgba[i] = Byte(a > 0 ? sum.X / a : 0);
            rgba[i + 1] = Byte(a > 0 ? sum.Y / a : 0);
            rgba[i + 2] = Byte(a > 0 ? sum.Z / a : 0);
            rgba[i + 3] = Byte(a);
        }
        return rgba;
    }

    /// <summary>The colour at <paramref name="p"/> in the unit square, painted back to front.</summary>
    private static Vector4 Sample(Vector2 p)
    {
        if (RoundedBox(p, new Vector2(0.5f, 0.5f), new Vector2(0.47f, 0.47f), 0.2f) > 0) return Clear;
        var c = Vector4.Lerp(OrangeTop, OrangeBottom, p.Y);
        if (p.Y > 0.72f && p.Y < 0.9f) c = Road;
        // The centre line's dashes, moving off to the left behind the car.
        if (p.Y > 0.8f && p.Y < 0.825f && ((p.X * 5f) % 1f) < 0.55f) c = Stripe;
        if (RoundedBox(p, new Vector2(0.5f, 0.57f), new Vector2(0.38f, 0.1f), 0.07f) <= 0) c = Body;
        if (RoundedBox(p, new Vector2(0.48f, 0.42f), new Vector2(0.2f, 0.1f), 0.08f) <= 0) c = Body;
        bool glass = RoundedBox(p, new Vector2(0.48f, 0.43f), new Vector2(0.15f, 0.055f), 0.045f) <= 0;
        if (glass && MathF.Abs(p.X - 0.5f) > 0.018f) c = Glass;
        foreach (var wheelX in WheelXs)
        {
            float d = Vector2.Distance(p, new Vector2(wheelX, 0.68f));
            if (d <= 0.1f) c = Body;
            if (d <= 0.045f) c = Hub;
        }
        return c;
    }

    private static readonly float[] WheelXs = { 0.29f, 0.71f };

    /// <summary>Signed distance to a box with rounded corners: negative inside.</summary>
    private static float RoundedBox(Vector2 p, Vector2 centre, Vector2 halfSize, float radius)
    {
        var q = Vector2.Abs(p - centre) - halfSize + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
