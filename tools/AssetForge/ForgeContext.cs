using AssetForge.Font;
using AssetForge.Svg;

namespace AssetForge;

/// <summary>What every asset group needs: the sources, the loaded font and emoji, and the output.</summary>
public sealed class ForgeContext(Sources sources, Fonts fonts, EmojiSet emoji, AssetSink sink)
{
    public Sources Sources { get; } = sources;
    public Fonts Fonts { get; } = fonts;
    public EmojiSet Emoji { get; } = emoji;
    public AssetSink Sink { get; } = sink;
}
