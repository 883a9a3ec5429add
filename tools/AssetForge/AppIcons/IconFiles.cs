using System.Buffers.Binary;

namespace AssetForge.AppIcons;

/// <summary>
/// The icon containers other systems want, holding the same drawing as PNG images at each size: a Windows
/// <c>.ico</c> (PNG entries are read since Windows Vista) and a macOS <c>.icns</c> (PNG entries since 10.7).
/// </summary>
public static class IconFiles
{
    /// <summary>What Explorer, the taskbar, the Start menu and Add/Remove Programs pick from, up to 256 px.</summary>
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The icns types with their pixel sizes; the @2x types hold the same pixels as the size above.</summary>
    public static readonly (string Type, int Size)[] IcnsEntries =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    ];

    public static byte[] Ico(Func<int, byte[]> png)
    {
        var images = IcoSizes.Select(png).ToArray();
        const int header = 6, entry = 16;
        using var file = new MemoryStream();
        var head = new byte[header + entry * images.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(2), 1); // type: icon
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(4), (ushort)images.Length);
        int offset = head.Length;
        for (int i = 0; i < images.Length; i++)
        {
            var e = head.AsSpan(header + entry * i, entry);
            int size = IcoSizes[i];
            // 0 stands for 256 in the one-byte width and height.
            e[0] = (byte)(size >= 256 ? 0 : size);
            e[1] = e[0];
            BinaryPrimitives.WriteUInt16LittleEndian(e[4..], 1);  // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(e[6..], 32); // bits a pixel
            BinaryPrimitives.WriteUInt32LittleEndian(e[8..], (uint)images[i].Length);
            BinaryPrimitives.WriteUInt32LittleEndian(e[12..], (uint)offset);
            offset += images[i].Length;
        }
        file.Write(head);
        foreach (var image in images) file.Write(image);
        return file.ToArray();
    }

    public static byte[] Icns(Func<int, byte[]> png)
    {
        // The same size is drawn once, however many types hold it.
        var drawn = IcnsEntries.Select(e => e.Size).Distinct().ToDictionary(s => s, png);
        int total = 8 + IcnsEntries.Sum(e => 8 + drawn[e.Size].Length);
        var file = new byte[total];
        "icns"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(4), (uint)total);
        int at = 8;
        foreach (var (type, size) in IcnsEntries)
        {
            var image = drawn[size];
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(file, at);
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(at + 4), (uint)(8 + image.Length));
            image.CopyTo(file, at + 8);
            at += 8 + image.Length;
        }
        return file;
    }
}
