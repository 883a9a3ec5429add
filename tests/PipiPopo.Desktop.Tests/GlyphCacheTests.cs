using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using PipiPopo.Desktop.Rendering;
using PipiPopo.Hosting;
using PipiPopo.Platform.Files;

namespace PipiPopo.Desktop.Tests;

/// <summary>Glyphs read as they are first drawn: the faces' packs, the growing glyph picture, the system's fonts.</summary>
public sealed class GlyphCacheTests
{
    /// <summary>Coverage made up for a test: every byte of a glyph's box is its slot plus its place in the box.</summary>
    sealed class Pattern : GlyphBits
    {
        public int Reads { get; private set; }

        public override byte[]? Coverage(in Glyph glyph)
        {
            Reads++;
            if (glyph.Slot < 0) return null;
            var b = new byte[glyph.W * glyph.H];
            for (int i = 0; i < b.Length; i++) b[i] = (byte)(1 + (glyph.Slot + i) % 250);
            return b;
        }
    }

    static Glyph Box(GlyphBits bits, int slot, int w, int h) => new(0, 0, w, h, 0, 0, w, bits, slot);

    [Fact]
    public void Boxes_are_copied_whole_a_pixel_apart_once_each_and_survive_the_picture_growing()
    {
        var bits = new Pattern();
        var cache = new GlyphCache(width: 32, startHeight: 8, maxHeight: 64);
        var placed = new List<(Glyph Glyph, int X, int Y)>();
        for (int slot = 0; slot < 12; slot++)
        {
            var g = Box(bits, slot, 5 + slot % 3, 6);
            var at = cache.Place(g, out bool added);
            Assert.True(added);
            placed.Add((g, at!.Value.X, at.Value.Y));
        }
        Assert.True(cache.Grown);
        Assert.InRange(cache.Height, 9, 64);
        Assert.Equal(12, bits.Reads);

        // Asked again, a glyph is where it was, read from its face no more.
        var again = cache.Place(placed[3].Glyph, out bool addedAgain);
        Assert.False(addedAgain);
        Assert.Equal((placed[3].X, placed[3].Y), again);
        Assert.Equal(12, bits.Reads);

        var expected = new byte[cache.Width * cache.Height];
        foreach (var (g, x, y) in placed)
        {
            var coverage = bits.Coverage(g)!;
            for (int row = 0; row < g.H; row++)
                Array.Copy(coverage, row * g.W, expected, (y + row) * cache.Width + x, g.W);
        }
        // Everything outside the boxes is nothing, so no box touches another and none is cut.
        Assert.Equal(expected, cache.Pixels);
        foreach (var (g, x, y) in placed)
            Assert.DoesNotContain(placed, o => o.Glyph.Slot != g.Slot
                && o.X < x + g.W + GlyphCache.Gap && x < o.X + o.Glyph.W + GlyphCache.Gap
                && o.Y < y + g.H + GlyphCache.Gap && y < o.Y + o.Glyph.H + GlyphCache.Gap);
    }

    [Fact]
    public void A_glyph_without_room_or_coverage_is_not_drawn_and_the_rest_still_are()
    {
        var bits = new Pattern();
        var cache = new GlyphCache(width: 16, startHeight: 8, maxHeight: 16);
        Assert.Null(cache.Place(Box(bits, -1, 4, 4), out _));          // its coverage cannot be read
        Assert.Null(cache.Place(Box(bits, 1, 20, 4), out _));          // wider than the picture
        Assert.Null(cache.Place(Box(bits, 2, 0, 0), out _));           // a space: nothing to draw
        Assert.NotNull(cache.Place(Box(bits, 3, 14, 6), out _));
        Assert.NotNull(cache.Place(Box(bits, 4, 14, 6), out _));
        Assert.Null(cache.Place(Box(bits, 5, 14, 7), out _));          // the picture is at its limit
        Assert.True(cache.Full);
        Assert.Equal(16, cache.Height);
        Assert.NotNull(cache.Place(Box(bits, 3, 14, 6), out bool added));
        Assert.False(added);
    }

    static byte[] ShippedPack(string path) => File.ReadAllBytes(new FileAssetLoader(AssetRoot.Locate()).FullPath(path));

    [Theory]
    [InlineData(GlyphAtlas.IndexPath, GlyphAtlas.GlyphsPath)]
    [InlineData(GlyphAtlas.MonoIndexPath, GlyphAtlas.MonoGlyphsPath)]
    public void Every_shipped_glyph_inflates_to_its_box(string index, string glyphs)
    {
        var assets = new FileAssetLoader(AssetRoot.Locate());
        var pack = GlyphPack.Open(assets.FullPath(glyphs));
        var face = GlyphAtlas.Parse(File.ReadAllText(assets.FullPath(index)), pack);
        Assert.Equal(pack.Count, face.Count);
        int drawn = 0;
        for (int cp = 0; cp < 0x30000; cp++)
        {
            if (!face.Has(cp)) continue;
            var g = face.Lookup(cp);
            if (g.W == 0) continue;
            var box = pack.Coverage(g);
            Assert.NotNull(box);
            Assert.Equal(g.W * g.H, box.Length);
            if (box.Any(b => b != 0)) drawn++;
        }
        Assert.True(drawn > face.Count / 2);
    }

    [Fact]
    public void A_damaged_pack_is_refused_whole_or_loses_only_the_glyphs_it_damaged()
    {
        var good = ShippedPack(GlyphAtlas.MonoGlyphsPath);
        var json = File.ReadAllText(new FileAssetLoader(AssetRoot.Locate()).FullPath(GlyphAtlas.MonoIndexPath));
        Assert.Throws<InvalidDataException>(() => GlyphPack.Read([]));
        using (var temp = new TempFolder())
        {
            File.WriteAllBytes(temp["empty.glyphs"], []);
            Assert.Throws<InvalidDataException>(() => GlyphPack.Open(temp["empty.glyphs"]));
        }
        Assert.Throws<InvalidDataException>(() => GlyphPack.Read([.. "PNG-LIKE"u8, 0, 0, 0, 0]));
        Assert.Throws<InvalidDataException>(() => GlyphPack.Read(good[..100]));                  // the table is cut short
        Assert.Throws<InvalidDataException>(() => GlyphAtlas.Parse(json, GlyphPack.Read(OtherCount(good))));

        // The bytes of every glyph but the table overwritten: the glyphs read as not drawable, not as noise.
        var scrambled = (byte[])good.Clone();
        int table = 12 + 8 * GlyphPack.Read(good).Count;
        for (int i = table; i < scrambled.Length; i++) scrambled[i] = 0xFF;
        var pack = GlyphPack.Read(scrambled);
        var face = GlyphAtlas.Parse(json, pack);
        Assert.Null(pack.Coverage(face.Lookup('A')));
        Assert.Null(GlyphPack.Read(good[..(table + 10)]).Coverage(face.Lookup('Z')));
    }

    static byte[] OtherCount(byte[] pack)
    {
        var copy = (byte[])pack.Clone();
        copy[8]--;
        return copy;
    }

    /// <summary>
    /// Each character with the family the set-up installs for it (./setup): drawn from that family's faces alone,
    /// then through fontconfig from whatever the machine has besides (a desktop's Noto CJK collections, say).
    /// </summary>
    [LinuxTheory]
    [InlineData(0xD55C, "Bandal")]              // 한, fonts-alee
    [InlineData(0x0E01, "Garuda")]              // ก, fonts-tlwg-garuda-ttf
    [InlineData(0x1F600, "Symbola")]            // 😀, fonts-symbola
    [InlineData(0x4EEC, "Droid Sans Fallback")] // 们, which the rounded face, being Japanese, lacks; fonts-droid-fallback
    [InlineData(0x2211, "DejaVu Sans")]         // ∑, fonts-dejavu-core
    [InlineData(0x2713, "DejaVu Sans")]         // ✓
    [InlineData(0x2717, "Symbola")]             // ✗
    public void A_character_the_faces_lack_comes_from_an_installed_font_at_the_face_s_em(int cp, string family)
    {
        var assets = new FileAssetLoader(AssetRoot.Locate());
        var mono = GlyphAtlas.Parse(File.ReadAllText(assets.FullPath(GlyphAtlas.MonoIndexPath)));
        foreach (var finder in new IFontFinder[] { new Listed(InstalledFaces(family)), Fontconfig.Shared })
        {
            var main = GlyphAtlas.Parse(File.ReadAllText(assets.FullPath(GlyphAtlas.IndexPath)));
            Assert.False(main.Has(cp) || mono.Has(cp), "the faces have it: pick another");
            var log = new List<string>();
            main.Extra = new SystemGlyphs(main.Size, finder, log.Add);
            var faces = new FacePair(main, mono);

            Assert.True(faces.HasGlyph(cp), $"no installed font has U+{cp:X4}");
            var g = main.Lookup(cp);
            Assert.Same(main.Extra, g.Bits);
            Assert.NotEqual(main.Lookup('?'), g);
            var coverage = main.Extra.Coverage(g)!;
            Assert.Equal(g.W * g.H, coverage.Length);
            Assert.True(coverage.Count(b => b > 128) > 20, "the glyph is (nearly) empty");
            // Drawn at the rounded face's em: no larger than a full-width character, and standing on the baseline.
            Assert.InRange(g.Advance, main.Size * 0.2f, main.Size * 1.3f);
            Assert.InRange(g.H, main.Size * 0.2f, main.Size * 1.5f);
            Assert.InRange(g.Oy + g.H, -main.Size * 0.1f, main.Size * 0.4f);
            Assert.Empty(log);
        }
    }

    /// <summary>The faces of a family the set-up installs, as fontconfig lists them; a missing one fails, naming it.</summary>
    static FontFace[] InstalledFaces(string family)
    {
        using var list = Process.Start(new ProcessStartInfo("fc-list", ["-f", "%{file}\t%{index}\n", ":family=" + family])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        var faces = list.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split('\t'))
            .Select(f => new FontFace(f[0], int.Parse(f[1], CultureInfo.InvariantCulture)))
            .OrderBy(f => f.Path, StringComparer.Ordinal)
            .ToArray();
        list.WaitForExit();
        Assert.True(faces.Length > 0, $"the font \"{family}\" is not installed: ./setup installs it");
        return faces;
    }

    sealed class Listed(params FontFace[] faces) : IFontFinder
    {
        public IEnumerable<FontFace> FontsFor(int codePoint) => faces;
    }

    /// <summary>
    /// A collection made of two installed fonts, each face at its index; a character comes from the first face
    /// listed that has it, so a collection's face that lacks it passes it on to the next face, in the file or not.
    /// </summary>
    [LinuxFact]
    public void A_collection_s_faces_are_read_at_their_index_and_a_face_without_the_character_passes_it_on()
    {
        var thai = InstalledFaces("Garuda").First(f => f.Path.EndsWith("/Garuda.ttf", StringComparison.Ordinal));
        var signs = InstalledFaces("DejaVu Sans").First(f => f.Path.EndsWith("/DejaVuSans.ttf", StringComparison.Ordinal));
        using var temp = new TempFolder();
        string ttc = Path.Combine(temp.Path, "pair.ttc");
        File.WriteAllBytes(ttc, Collection(File.ReadAllBytes(thai.Path), File.ReadAllBytes(signs.Path)));
        var log = new List<string>();

        foreach (var (cp, first, from) in new[]
        {
            (0x0E01, new FontFace(ttc, 1), new FontFace(ttc, 0)), // ก: DejaVu lacks it, Garuda at index 0 has it
            (0x2211, new FontFace(ttc, 0), new FontFace(ttc, 1)), // ∑: Garuda lacks it, DejaVu at index 1 has it
            (0x2713, new FontFace(ttc, 0), signs),                // ✓: the next face may be another file
        })
        {
            var alone = new SystemGlyphs(44, new Listed(from), log.Add).Lookup(cp)!.Value;
            var glyphs = new SystemGlyphs(44, new Listed(first, from), log.Add);
            Assert.True(glyphs.Has(cp), $"U+{cp:X4}");
            var g = glyphs.Lookup(cp)!.Value;
            Assert.Equal((alone.W, alone.H, alone.Ox, alone.Oy, alone.Advance), (g.W, g.H, g.Ox, g.Oy, g.Advance));
            Assert.Equal(((SystemGlyphs)alone.Bits!).Coverage(alone), glyphs.Coverage(g));
        }
        Assert.False(new SystemGlyphs(44, new Listed(new FontFace(ttc, 2)), log.Add).Has(0x2211)); // no third face
        Assert.Equal([$"glyphs: {ttc} has no face 2 the window can draw with; skipped"], log);
    }

    /// <summary>A font collection of whole font files: its header, then each font with its tables' offsets moved.</summary>
    static byte[] Collection(params byte[][] fonts)
    {
        int header = 12 + 4 * fonts.Length;
        var ttc = new List<byte>(header + fonts.Sum(f => f.Length));
        ttc.AddRange("ttcf"u8.ToArray());
        ttc.AddRange(new byte[] { 0, 1, 0, 0, 0, 0, 0, (byte)fonts.Length });
        int at = header;
        foreach (var font in fonts)
        {
            ttc.AddRange(BitConverter.GetBytes(BinaryPrimitives.ReverseEndianness(at)));
            at += (font.Length + 3) & ~3;
        }
        at = header;
        foreach (var font in fonts)
        {
            var moved = (byte[])font.Clone();
            int tables = BinaryPrimitives.ReadUInt16BigEndian(moved.AsSpan(4));
            for (int i = 0; i < tables; i++)
            {
                var offset = moved.AsSpan(12 + 16 * i + 8, 4);
                BinaryPrimitives.WriteUInt32BigEndian(offset, BinaryPrimitives.ReadUInt32BigEndian(offset) + (uint)at);
            }
            ttc.AddRange(moved);
            ttc.AddRange(new byte[((font.Length + 3) & ~3) - font.Length]);
            at += (font.Length + 3) & ~3;
        }
        return [.. ttc];
    }

    [Fact]
    public void What_no_font_can_draw_is_a_box_and_what_takes_no_room_is_nothing()
    {
        using var temp = new TempFolder();
        string notAFont = Path.Combine(temp.Path, "notes.ttf"), collection = Path.Combine(temp.Path, "set.ttc");
        File.WriteAllText(notAFont, "not a font at all");
        File.WriteAllBytes(collection, [.. "ttcf"u8, 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 16]);
        var log = new List<string>();
        var glyphs = new SystemGlyphs(44, new Listed(new(notAFont), new(collection), new(Path.Combine(temp.Path, "gone.ttf"))), log.Add);

        var box = glyphs.Lookup(0x0378)!.Value;   // unassigned
        Assert.Equal(box, glyphs.Lookup(0xE000)); // private use: one box for all
        Assert.False(glyphs.Has(0x0378));
        var bits = glyphs.Coverage(box)!;
        Assert.Equal(0, bits[0]);                                   // the rim
        Assert.Equal(255, bits[1 * box.W + 1]);                     // the frame
        Assert.Equal(0, bits[box.H / 2 * box.W + box.W / 2]);       // hollow
        Assert.True(box.Advance > box.W - 2);

        Assert.Null(glyphs.Lookup(0xFE0F));  // variation selector
        Assert.Null(glyphs.Lookup(0x200D));  // zero-width joiner
        Assert.Equal(3, log.Count);          // each unreadable file is named once, not per character
    }
}
