/*
 * Checks AssetRoot.Locate against a temporary tree, built anew for each test, that has assets at
 * the top and none in the publish folder three levels below, so the returned path shows whether
 * the search climbed.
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
    /// The expected folder is never created here: Locate has to return its path even with nothing
    /// there.
    /// </summary>
    [Fact]
    public void A_published_program_without_its_content_does_not_borrow_the_trees_above_it() =>
        Assert.Equal(Path.Combine(program, "assets"), AssetRoot.Locate(null, program, published: true));

    [Fact]
    public void The_environment_wins_over_both() =>
        Assert.Equal("/elsewhere", AssetRoot.Locate("/elsewhere", program, published: true));
}
