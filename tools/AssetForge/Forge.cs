/*
 * Drives a whole asset run from the command line. Run parses the options, finds the repository and
 * the source packages, builds one ForgeContext around a shared sink, and then calls Generate on
 * each selected group in array order. Groups communicate through that sink's record of written
 * files, so their order matters. Nothing is written until the argument and source checks have
 * passed.
 */
using System.Diagnostics;
using AssetForge.Audio;
using AssetForge.Birds;
using AssetForge.Buttons;
using AssetForge.Digits;
using AssetForge.Font;
using AssetForge.AppIcons;
using AssetForge.Screens;
using AssetForge.Svg;

namespace AssetForge;

/// <summary>Parses the command line, checks the sources and runs every asset group in a fixed order.</summary>
public static class Forge
{
    /// <summary>Sub-folders of assets/ that the tool owns entirely and rebuilds from scratch.</summary>
    static readonly string[] OwnedFolders = ["Cards", "Ui", "Fonts", "Audio"];

    /// <summary>
    /// Returns 0 after a run or the help text, 1 when the repository or a source is missing, and 2
    /// for a bad argument.
    /// </summary>
    public static int Run(string[] args)
    {
        string? outDir = null;
        var only = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The when guard needs a following value, so a trailing --out falls through to the
                // unknown-argument case. ++i consumes the value; a repeated --out replaces the
                // earlier one, while repeated --only lists add up.
                case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
                case "--only" when i + 1 < args.Length: only.UnionWith(args[++i].Split(',')); break;
                case "-h" or "--help":
                    Console.WriteLine("usage: dotnet run --project tools/AssetForge [-- --out DIR] [--only group,group]");
                    return 0;
                default:
                    Console.Error.WriteLine($"unknown argument '{args[i]}' (try --help)");
                    return 2;
            }
        }

        string? repoRoot = Sources.FindRepoRoot(Directory.GetCurrentDirectory());
        // The root is required only for the default output folder. With --out, the tool folder is
        // searched from the current directory instead.
        if (outDir is null && repoRoot is null)
        {
            Console.Error.WriteLine("cannot find the repository root (PipiPopo.slnx or .git); pass --out DIR");
            return 1;
        }
        var sources = new Sources(Sources.FindToolDir(repoRoot ?? Directory.GetCurrentDirectory()));
        if (!sources.Present)
        {
            Console.Error.WriteLine($"source packages are missing: run `npm ci` in {sources.ToolDir}");
            return 1;
        }
        if (!sources.MonoPresent)
        {
            Console.Error.WriteLine($"the monospace face is missing ({sources.MonoFont}): run `apt-get install fonts-noto-mono`");
            return 1;
        }

        // Recorded before outDir is filled in below, after which the two cases could no longer be
        // told apart.
        bool defaultOut = outDir is null;
        outDir = Path.GetFullPath(outDir ?? Path.Combine(repoRoot!, "assets"));
        var sink = new AssetSink(outDir);
        // The icon theme's set belongs to the desktop package, not to the game's assets: in a checkout it goes
        // to packaging/icons; with --out it stays beside the rest under Icons/.
        var themeSink = defaultOut ? new AssetSink(Path.Combine(repoRoot!, "packaging", "icons")) : null;
        var clock = Stopwatch.StartNew();
        using var fonts = new Fonts(sources.FontFiles);
        var emoji = new EmojiSet(sources.EmojiIcons);
        var context = new ForgeContext(sources, fonts, emoji, sink);
        Console.WriteLine($"sources loaded ({clock.Elapsed.TotalSeconds:0.0} s), writing {outDir}");

        IAssetGroup[] groups =
        [
            new CardFaces(),
            new CardUiArt(),
            new BirdSprites(),
            new Backgrounds(),
            new Bars(),
            new DigitSets(),
            new ButtonSet(),
            new TitleAndResult(),
            new LoadingArt(),
            new AppIcon(themeSink),
            new AlbumArt(),
            new HowToPages(),
            new FontAtlas(),
            new MonoFontAtlas(),
            new AudioSet(),
            new Licenses(),
        ];
        // A partial run must not clean: it would remove files of groups that it does not generate
        // again.
        if (only.Count == 0) sink.Clean(OwnedFolders);

        // Licenses has to stay last, because it lists what the sink has recorded up to then;
        // output of a group placed after it would be missing from the list.
        foreach (var group in groups)
        {
            // Names are compared with hyphens for spaces and without regard to case, so a group
            // named "a b" is chosen by --only A-B.
            if (only.Count > 0 && !only.Contains(group.Name.Replace(' ', '-'))) continue;
            var t = Stopwatch.StartNew();
            int count = group.Generate(context);
            Console.WriteLine($"  {group.Name,-18} {count,3} files  {t.Elapsed.TotalSeconds,5:0.0} s");
        }
        // These totals read the main sink only; files that go through themeSink are counted in
        // their group's progress line at most.
        long bytes = sink.Written.Sum(w => w.Bytes);
        Console.WriteLine($"done: {sink.Written.Count} files, {bytes / 1024.0 / 1024.0:0.0} MB in {clock.Elapsed.TotalSeconds:0.0} s");
        return 0;
    }
}
