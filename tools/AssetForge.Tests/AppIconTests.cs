using System.Buffers.Binary;
using AssetForge.AppIcons;

namespace AssetForge.Tests;

public class AppIconTests
{
    static readonly string RepoRoot = Sources.FindRepoRoot(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("the tests run inside the repository");

    /// <summary>
    /// The window's icon and the package's theme icons are committed drawings: a change to the card back or to
    /// the bird that was not drawn again would ship an icon that no longer matches the game.
    /// </summary>
    [Theory]
    [InlineData("assets/Ui/icon.png", 256)]
    [InlineData("packaging/icons/pipipopo_48.png", 48)]
    [InlineData("packaging/icons/pipipopo_64.png", 64)]
    [InlineData("packaging/icons/pipipopo_128.png", 128)]
    [InlineData("packaging/icons/pipipopo_256.png", 256)]
    [InlineData("packaging/icons/pipipopo_512.png", 512)]
    public void Committed_icon_is_what_the_tool_draws_now(string file, int size)
    {
        using var fresh = AppIcon.Render(size);
        byte[] committed = File.ReadAllBytes(Path.Combine(RepoRoot, file));
        Assert.True(committed.AsSpan().SequenceEqual(fresh.EncodePng()),
            $"{file} is stale: run `cd tools/AssetForge && npm ci && dotnet run` and commit what it writes");
    }

    [Theory]
    [InlineData("packaging/icons/" + AppIcon.IcoFile)]
    [InlineData("packaging/icons/" + AppIcon.IcnsFile)]
    public void Committed_icon_file_is_what_the_tool_draws_now(string file)
    {
        byte[] fresh = file.EndsWith(".ico", StringComparison.Ordinal) ? AppIcon.Ico() : AppIcon.Icns();
        Assert.True(File.ReadAllBytes(Path.Combine(RepoRoot, file)).AsSpan().SequenceEqual(fresh),
            $"{file} is stale: run `cd tools/AssetForge && npm ci && dotnet run` and commit what it writes");
    }

    /// <summary>
    /// Windows reads the directory, not the images: a size written wrong there, or an offset past the end, shows a
    /// blank or blurred icon in Explorer. Each entry must point at a whole PNG of the size it claims.
    /// </summary>
    [Fact]
    public void Ico_directory_names_each_png_at_its_own_size()
    {
        byte[] ico = File.ReadAllBytes(Path.Combine(RepoRoot, "packaging/icons", AppIcon.IcoFile));
        Assert.Equal([0, 0, 1, 0], ico[..4]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var sizes = new List<int>();
        for (int i = 0; i < count; i++)
        {
            var e = ico.AsSpan(6 + 16 * i, 16);
            int size = e[0] == 0 ? 256 : e[0];
            Assert.Equal(e[0], e[1]);
            int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(e[8..]);
            int offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(e[12..]);
            Assert.InRange(offset + length, 0, ico.Length);
            Assert.Equal((size, size), PngSize(ico.AsSpan(offset, length)));
            sizes.Add(size);
        }
        Assert.Equal(IconFiles.IcoSizes, sizes);
        Assert.Equal(16, sizes.Min());
        Assert.Equal(256, sizes.Max());
    }

    /// <summary>Finder and the Dock take the entry by its type, which fixes the pixels it must hold.</summary>
    [Fact]
    public void Icns_entries_hold_pngs_of_their_types_sizes()
    {
        byte[] icns = File.ReadAllBytes(Path.Combine(RepoRoot, "packaging/icons", AppIcon.IcnsFile));
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        Assert.Equal(icns.Length, (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(4)));
        var found = new Dictionary<string, int>();
        for (int at = 8; at < icns.Length;)
        {
            string type = System.Text.Encoding.ASCII.GetString(icns, at, 4);
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(at + 4));
            Assert.InRange(length, 9, icns.Length - at);
            found[type] = PngSize(icns.AsSpan(at + 8, length - 8)).Width;
            at += length;
        }
        var expected = new Dictionary<string, int>
        {
            ["icp4"] = 16, ["icp5"] = 32, ["icp6"] = 64, ["ic07"] = 128, ["ic08"] = 256, ["ic09"] = 512, ["ic10"] = 1024,
            ["ic11"] = 32, ["ic12"] = 64, ["ic13"] = 256, ["ic14"] = 512,
        };
        Assert.Equal(expected, found);
    }

    static (int Width, int Height) PngSize(ReadOnlySpan<byte> png)
    {
        Assert.True(png[..8].SequenceEqual((byte[])[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]), "not a PNG");
        Assert.True(png.Slice(12, 4).SequenceEqual("IHDR"u8), "no IHDR first");
        return ((int)BinaryPrimitives.ReadUInt32BigEndian(png[16..]), (int)BinaryPrimitives.ReadUInt32BigEndian(png[20..]));
    }
}
