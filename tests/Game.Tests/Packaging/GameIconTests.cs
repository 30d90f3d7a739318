/*
 * Checks that the packaged icon files match the drawing GameIcon makes in code, and that the PNG,
 * ICO and ICNS bytes IconFiles encodes from it are well formed. Icns and Ico build the containers
 * in memory, and both the file comparison and the format tests use their output. Only the
 * comparison touches the disk: it finds the source tree by climbing from the test's output folder,
 * and in write mode it replaces the files before comparing them.
 */
using Platform.Hosting;
using TamselPkg;
using Xunit;

namespace Game.Tests.Packaging;

public class GameIconTests
{
    /// <summary>The source tree this test was built from (the folder holding the solution).</summary>
    internal static string SourceRoot()
    {
        // Parent is null above the drive's root, which ends the climb and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "CityCarRacing.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no CityCarRacing.slnx above " + AppContext.BaseDirectory);
    }

    private static string IconFolder => Path.Combine(SourceRoot(), "packaging", "icon");

    /// <summary>
    /// Entries follow the order of MacSizes, which the chain test below walks in step.
    /// </summary>
    private static byte[] Icns() => IconFiles.Icns(GameIcon.MacSizes.Select(m => (m.Type, IconFiles.Png(GameIcon.Pixels(m.Size), m.Size, m.Size))).ToList());

    private static byte[] Ico() => IconFiles.Ico(GameIcon.FileSizes.Select(s => (s, IconFiles.Png(GameIcon.Pixels(s), s, s))).ToList());

    /// <summary>
    /// The menu icon and the Windows executable's icon are files made from the drawing; a changed
    /// drawing must come with new files. CITYCAR_WRITE_ICONS=1 writes them instead of comparing.
    /// </summary>
    [Fact]
    public void The_packaged_icon_files_are_the_games_own_drawing()
    {
        var png = IconFiles.Png(GameIcon.Pixels(256), 256, 256);
        var ico = Ico();
        var pngPath = Path.Combine(IconFolder, "city-car-racing.png");
        var icoPath = Path.Combine(IconFolder, "city-car-racing.ico");
        var icns = Icns();
        var icnsPath = Path.Combine(IconFolder, "city-car-racing.icns");
        // Writing comes before the asserts, so they read back the new files. The icon folder must
        // already exist, since WriteAllBytes creates no folders.
        if (Environment.GetEnvironmentVariable("CITYCAR_WRITE_ICONS") == "1")
        {
            File.WriteAllBytes(pngPath, png);
            File.WriteAllBytes(icoPath, ico);
            File.WriteAllBytes(icnsPath, icns);
        }
        const string Hint = "; rewrite them with CITYCAR_WRITE_ICONS=1 dotnet test tests/Game.Tests --filter GameIconTests";
        // The existence check comes first so that a missing file fails with the hint instead of a
        // read exception. The comparison is of encoded bytes, so a change in the encoder fails it
        // too.
        Assert.True(File.Exists(pngPath) && File.ReadAllBytes(pngPath).AsSpan().SequenceEqual(png), pngPath + " is not the drawing" + Hint);
        Assert.True(File.Exists(icoPath) && File.ReadAllBytes(icoPath).AsSpan().SequenceEqual(ico), icoPath + " is not the drawing" + Hint);
        Assert.True(File.Exists(icnsPath) && File.ReadAllBytes(icnsPath).AsSpan().SequenceEqual(icns), icnsPath + " is not the drawing" + Hint);
    }

    [Fact]
    public void The_icon_has_see_through_corners_and_a_solid_middle_at_every_size()
    {
        foreach (var size in GameIcon.FileSizes)
        {
            var px = GameIcon.Pixels(size);
            Assert.Equal(size * size * 4, px.Length);
            Assert.Equal(0, px[3]); // top-left corner, alpha
            // Row size / 2, column size / 2, four bytes a pixel: for size 32, (16 * 32 + 16) * 4 =
            // 2112, with alpha at 2115.
            int middle = (size / 2 * size + size / 2) * 4;
            Assert.Equal(255, px[middle + 3]);
        }
    }

    /// <summary>A PNG reader of the runtime's own (the graphics library) must read back what was written, pixel for pixel.</summary>
    [Fact]
    public void An_icon_png_reads_back_as_the_same_pixels()
    {
        const int Size = 32;
        var pixels = GameIcon.Pixels(Size);
        var png = IconFiles.Png(pixels, Size, Size);
        var image = Raylib_cs.Raylib.LoadImageFromMemory(".png", png);
        // The image lives in native memory, so it is unloaded even when an assert throws.
        try
        {
            Assert.Equal(Size, image.Width);
            Assert.Equal(Size, image.Height);
            var back = new byte[Size * Size * 4];
            for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                int i = (y * Size + x) * 4;
                back[i] = c.R; back[i + 1] = c.G; back[i + 2] = c.B; back[i + 3] = c.A;
            }
            Assert.Equal(pixels, back);
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    [Fact]
    public void The_windows_icon_lists_each_size_with_its_picture_where_the_directory_says()
    {
        var ico = Ico();
        Assert.Equal(1, BitConverter.ToUInt16(ico, 2));
        Assert.Equal(GameIcon.FileSizes.Length, BitConverter.ToUInt16(ico, 4));
        for (int i = 0; i < GameIcon.FileSizes.Length; i++)
        {
            // A 6-byte header, then 16 bytes an entry: the third entry starts at 38.
            int entry = 6 + 16 * i;
            int size = GameIcon.FileSizes[i];
            // The width field is a single byte, so 256 is stored as 0.
            Assert.Equal(size == 256 ? 0 : size, ico[entry]);
            int length = BitConverter.ToInt32(ico, entry + 8), offset = BitConverter.ToInt32(ico, entry + 12);
            Assert.True(offset + length <= ico.Length);
            // Each picture is a PNG of its own size: the signature, then the width in the header.
            Assert.Equal(0x89, ico[offset]);
            // The PNG width is big-endian at byte 16, after the 8-byte signature and the header
            // chunk's length and type.
            Assert.Equal(size, (ico[offset + 16] << 24) | (ico[offset + 17] << 16) | (ico[offset + 18] << 8) | ico[offset + 19]);
        }
    }

    [Fact]
    public void The_mac_icon_is_a_chain_of_typed_pictures_whose_lengths_add_up()
    {
        var icns = Icns();
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BigEndian(icns, 4));
        int at = 8;
        foreach (var (type, size) in GameIcon.MacSizes)
        {
            Assert.Equal(type, System.Text.Encoding.ASCII.GetString(icns, at, 4));
            // The length counts the entry's own 8-byte header, so adding it lands on the next
            // entry.
            int length = BigEndian(icns, at + 4);
            Assert.Equal(0x89, icns[at + 8]);
            Assert.Equal(size, BigEndian(icns, at + 8 + 16)); // the PNG's own width
            at += length;
        }
        // Ending exactly here rules out trailing bytes or extra entries.
        Assert.Equal(icns.Length, at);
    }

    /// <summary>
    /// Bytes 0, 0, 1, 0 give 256, whatever the machine's own byte order.
    /// </summary>
    private static int BigEndian(byte[] b, int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];
}
