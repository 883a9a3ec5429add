namespace AssetForge;

/// <summary>One group of related assets, generated together and reported as one progress line.</summary>
public interface IAssetGroup
{
    string Name { get; }

    /// <summary>Writes the group's files; returns how many.</summary>
    int Generate(ForgeContext context);
}
