using System.Buffers.Binary;
using Pipit.Engine.Resources;
using Pipit.StandInServer;

namespace Pipit.Engine.Tests.Resources;

/// <summary>A picture from outside reaches the decoder only when its image data inflates to exactly what its header allows.</summary>
public sealed class PngCheckTests
{
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Resources", "pngs", name);

    [Fact]
    public void Every_shipped_picture_and_every_kind_an_encoder_writes_passes()
    {
        var assets = FileResourceStore.Locate(AppContext.BaseDirectory)!;
        var files = Directory.GetFiles(assets, "*.png", SearchOption.AllDirectories)
            .Concat(Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Resources", "pngs")));
        Assert.All(files, f => Assert.True(PngCheck.Fault(File.ReadAllBytes(f)) is null, $"{f}: {PngCheck.Fault(File.ReadAllBytes(f))}"));
        // interlaced RGB and 1-bit grey, 16-bit RGB, a 2-bit palette, grey with alpha
        Assert.Equal(5, Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Resources", "pngs")).Length);
    }

    private static byte[] WithHeaderByte(byte[] png, int at, byte value)
    {
        var copy = png.ToArray();
        copy[16 + at] = value;
        return copy;
    }

    /// <summary>The picture with the second byte of its zlib stream (the first IDAT's) replaced.</summary>
    private static byte[] WithZlibFlags(byte[] png, byte flags)
    {
        var copy = png.ToArray();
        copy[33 + 8 + 1] = flags;
        return copy;
    }

    public static TheoryData<string, byte[], string?> Cases()
    {
        var good = MadePng.Build(3, 2, 6, 8, MadePng.Rows(3, 2));
        var claims4096 = good.ToArray();
        BinaryPrimitives.WriteInt32BigEndian(claims4096.AsSpan(16), 4096);
        BinaryPrimitives.WriteInt32BigEndian(claims4096.AsSpan(20), 4096);
        return new()
        {
            { "3x2 RGBA in one IDAT", good, null },
            { "the same in IDATs of 7 bytes", MadePng.Build(3, 2, 6, 8, MadePng.Rows(3, 2), idatSize: 7), null },
            { "1x1 whose data inflates to 1 MiB", MadePng.Bomb(1, 1, 1024 * 1024), "inflates to more than its 1x1 header allows" },
            { "64x64 whose data is one row short", MadePng.Build(64, 64, 6, 8, MadePng.Rows(64, 63)), "image data is cut short" },
            { "image data that is not zlib", MadePng.Build(3, 2, 6, 8, MadePng.Rows(3, 2))[..33].Concat(new byte[] { 0, 0, 0, 4, (byte)'I', (byte)'D', (byte)'A', (byte)'T', 1, 2, 3, 4, 0, 0, 0, 0 }).Concat(good[^12..]).ToArray(), "image data is damaged" },
            { "a file cut inside a chunk", good[..(good.Length - 20)], "file is cut short" },
            { "zlib data that asks for a preset dictionary", WithZlibFlags(good, 0x20), "image data is damaged" },
            { "no IDAT at all", good[..33].Concat(good[^12..]).ToArray(), "holds no image data" },
            { "16-bit RGBA of 4096x4096", WithHeaderByte(claims4096, 8, 16), "needs more memory than a 4096x4096 one" },
            { "8-bit RGBA of 4096x4096 with 3x2 data", claims4096, "image data is cut short" },
            { "4097 pixels wide", MadePng.Build(4097, 1, 0, 8, new byte[4098]), "larger than 4096x4096" },
            { "colour type 5", WithHeaderByte(good, 9, 5), "not a PNG image" },
            { "RGB at 4 bits", WithHeaderByte(WithHeaderByte(good, 9, 2), 8, 4), "not a PNG image" },
            { "text", "<html>no</html>"u8.ToArray(), "not a PNG image" },
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_picture_is_refused_for_what_it_is_before_anything_decodes_it(string what, byte[] png, string? fault)
    {
        var found = PngCheck.Fault(png);
        if (fault is null) Assert.True(found is null, $"{what}: {found}");
        else Assert.True(found?.Contains(fault) == true, $"{what}: expected \"{fault}\", got \"{found}\"");
    }

    [Fact]
    public void A_picture_from_outside_is_read_whole_within_its_bound_and_checked_file_or_memory()
    {
        var folder = Directory.CreateTempSubdirectory("pipit-png-").FullName;
        try
        {
            var bomb = Path.Combine(folder, "bomb.png");
            File.WriteAllBytes(bomb, MadePng.Bomb(1, 1, 4 * 1024 * 1024));
            var large = Path.Combine(folder, "large.png");
            File.WriteAllBytes(large, new byte[Sprite.MaxOutsideBytes + 1]);
            var good = Path.Combine(folder, "good.png");
            File.WriteAllBytes(good, MadePng.Build(2, 2, 6, 8, MadePng.Rows(2, 2)));

            Sprite FromFile(string file) => new("", "x", 1, 1, file, null) { FromOutside = true };
            Assert.Contains("inflates to more than its 1x1 header allows", OutsidePicture.Read(FromFile(bomb), out _));
            Assert.Contains("larger than 4194304 bytes", OutsidePicture.Read(FromFile(large), out _));
            Assert.Contains("cannot be read", OutsidePicture.Read(FromFile(Path.Combine(folder, "gone.png")), out _));
            Assert.Null(OutsidePicture.Read(FromFile(good), out var bytes));
            Assert.Equal(File.ReadAllBytes(good), bytes);
            Assert.Contains("inflates to more", OutsidePicture.Read(Sprite.FromPng("ad", File.ReadAllBytes(bomb), out _)!, out _));
        }
        finally { Directory.Delete(folder, true); }
    }
}
