namespace PipiPopo.Platform.Services;

/// <summary>A uniform integer generator; a seed makes the deal reproducible.</summary>
public interface IRandomSource
{
    /// <summary>A uniform integer in [min, max), max excluded.</summary>
    int Range(int min, int max);
}

/// <summary>The standard generator, seeded or not.</summary>
public sealed class SystemRandomSource(int? seed = null) : IRandomSource
{
    readonly Random random = seed is int s ? new Random(s) : new Random();

    public int Range(int min, int max) => random.Next(min, max);
}
