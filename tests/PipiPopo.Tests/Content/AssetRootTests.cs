/*
 * Checks which assets folder AssetRoot.Locate picks from an override path, the program's folder
 * and the published flag. xUnit builds the class anew for each case, so the constructor lays out a
 * fresh temporary checkout with real folders on disk, and Dispose removes it with whatever the
 * case added.
 */
using PipiPopo.Hosting;

namespace PipiPopo.Tests.Content;

/// <summary>Where a host finds its content: a checkout's build looks up the tree, a published program only beside itself.</summary>
public sealed class AssetRootTests : IDisposable
{
    readonly string tree = Directory.CreateTempSubdirectory("pipipopo-root-").FullName;
    readonly string program;

    public AssetRootTests()
    {
        Directory.CreateDirectory(Path.Combine(tree, "assets", "Cards"));
        program = Path.Combine(tree, "artifacts", "publish", "linux-x64");
        Directory.CreateDirectory(program);
    }

    public void Dispose() => Directory.Delete(tree, recursive: true);

    [Fact]
    public void A_build_in_the_checkout_finds_the_trees_content_above_it() =>
        Assert.Equal(Path.Combine(tree, "assets"), AssetRoot.Locate(null, program, published: false));

    /// <summary>
    /// The program's own assets folder is never created here, so the expected path does not exist:
    /// the published flag decides, although the tree's content lies within reach above.
    /// </summary>
    [Fact]
    public void A_published_program_without_its_content_does_not_borrow_the_trees_above_it() =>
        Assert.Equal(Path.Combine(program, "assets"), AssetRoot.Locate(null, program, published: true));

    /// <summary>A macOS app bundle keeps its content in Contents/Resources, beside Contents/MacOS.</summary>
    [Theory]
    [InlineData(true, "PipiPopo.app/Contents/Resources/assets")]
    [InlineData(false, "PipiPopo.app/Contents/MacOS/assets")]
    public void A_program_in_an_app_bundle_reads_the_bundles_resources(bool hasResources, string expected)
    {
        string contents = Path.Combine(tree, "PipiPopo.app", "Contents");
        string macos = Path.Combine(contents, "MacOS");
        Directory.CreateDirectory(macos);
        if (hasResources) Directory.CreateDirectory(Path.Combine(contents, "Resources", "assets"));
        // The program folder is passed with a trailing separator, so finding Contents from it must
        // not depend on the path ending in the folder's name.
        Assert.Equal(Path.Combine(tree, expected), AssetRoot.Locate(null, macos + Path.DirectorySeparatorChar, published: true));
    }

    [Fact]
    public void The_environment_wins_over_both() =>
        Assert.Equal("/elsewhere", AssetRoot.Locate("/elsewhere", program, published: true));
}
