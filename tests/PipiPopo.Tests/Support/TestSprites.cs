using PipiPopo.Platform.Engine;

namespace PipiPopo.Tests;

/// <summary>Sprites made without files, for code that only passes images around.</summary>
internal static class TestSprites
{
    public static Sprite Make(int id) => new(id, $"digit_{id}.png", 8, 8);

    /// <summary>The digit a sprite of a digit set shows: the number at the end of its file name.</summary>
    public static int Digit(Sprite s) => s.Name[^1] - '0';
}
