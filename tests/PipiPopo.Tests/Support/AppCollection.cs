namespace PipiPopo.Tests.Support;

/// <summary>Apps keep cross-screen state in statics, so every test that boots one runs in this one collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AppCollection
{
    public const string Name = "app";
}
