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
}
