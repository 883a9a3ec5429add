/*
 * Uses reflection to keep test code out of the product: one test looks at assembly references, one
 * at type names and namespaces, and one at the properties of PlatformServices. Each gathers the
 * offenders in a list and expects it empty, so a failure shows their names.
 */
using System.Reflection;
using PipiPopo.Desktop.Window;
using PipiPopo.Platform.Services;

namespace PipiPopo.Desktop.Tests;

/// <summary>The shipped assemblies carry real services only: stand-ins and the headless harness live in PipiPopo.Testing.</summary>
public class ProductAssemblyTests
{
    /// <summary>
    /// Each assembly is reached through one type it contains. Another product assembly is checked
    /// only once it is added here.
    /// </summary>
    static readonly Assembly[] Product =
    [
        typeof(PlatformServices).Assembly,
        typeof(GameApp).Assembly,
        typeof(DesktopHost).Assembly,
        typeof(AppInfoServer.Records.RecordsStore).Assembly,
    ];

    static readonly string[] DoublePrefixes = ["Recording", "Scripted", "Fake", "Stub", "Mock", "Headless", "Memory", "Virtual"];

    [Fact]
    public void NoProductAssemblyReferencesTestCode()
    {
        // Sees direct references only, as text such as "A → B". The xunit test ignores case and
        // matches anywhere in that text.
        var offending = Product
            .SelectMany(a => a.GetReferencedAssemblies().Select(r => $"{a.GetName().Name} → {r.Name}"))
            .Where(edge => edge.EndsWith("PipiPopo.Testing", StringComparison.Ordinal) || edge.Contains("xunit", StringComparison.OrdinalIgnoreCase))
            .ToList();
        Assert.Empty(offending);
    }

    [Fact]
    public void NoProductTypeIsATestDoubleOrHarness()
    {
        var testingTypes = typeof(PipiPopo.Testing.Platform.HeadlessServices).Assembly.GetTypes()
            .Where(t => t.IsPublic).Select(t => t.Name).ToHashSet(StringComparer.Ordinal);
        // Proves that the set holds the expected names; with an empty set the name comparison
        // below would pass without checking anything.
        Assert.Contains("ScriptedHttpClient", testingTypes);
        // Internal product types count too. Namespaces are compared by whole segments, so
        // "A.Testing.B" is caught but "A.TestingTools" is not.
        var offending = Product
            .SelectMany(a => a.GetTypes())
            .Where(t => !t.IsNested && !t.Name.StartsWith('<'))
            .Where(t => (t.Namespace ?? "").Split('.').Contains("Testing")
                        || DoublePrefixes.Any(p => t.Name.StartsWith(p, StringComparison.Ordinal))
                        || testingTypes.Contains(t.Name))
            .Select(t => t.FullName)
            .ToList();
        Assert.Empty(offending);
    }

    /// <summary>
    /// The required modifier is stored as RequiredMemberAttribute, so a property lacking it, which
    /// an initializer could silently leave out, ends up in the list.
    /// </summary>
    [Fact]
    public void EveryPlatformServiceMustBeGiven()
    {
        // A host that forgets a service must not build; a default would be a stand-in in the product.
        var optional = typeof(PlatformServices).GetProperties()
            .Where(p => p.GetCustomAttribute<System.Runtime.CompilerServices.RequiredMemberAttribute>() is null)
            .Select(p => p.Name)
            .ToList();
        Assert.Empty(optional);
    }
}
