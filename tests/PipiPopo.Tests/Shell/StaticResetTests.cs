using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using PipiPopo.Platform.Services;
using PipiPopo.Tests.Support;

namespace PipiPopo.Tests.Shell;

/// <summary>
/// Every mutable static of the game assemblies is put back by <see cref="GameApp.ResetStatics"/>, found by
/// reflection, so the hand-kept list of resets cannot fall behind a new static.
/// </summary>
[Collection(AppCollection.Name)]
public class StaticResetTests
{
    static readonly Assembly[] Game = [typeof(GameApp).Assembly, typeof(PlatformServices).Assembly];

    /// <summary>
    /// Statics that every boot may share, and why: tables filled once that read the same for every run, and caches
    /// of facts that do not change while the process lives.
    /// </summary>
    static readonly Dictionary<string, string> Shared = new()
    {
        ["PipiPopo.Shell.Keys.clctCard"] = "the album's key names, grown on demand; the same for every boot",
        ["PipiPopo.Shell.Keys.BestScr"] = "the best-time key names",
        ["PipiPopo.Design.Kit.WordedRoundButtons"] = "the names of the buttons drawn with words",
        ["PipiPopo.Screens.ShareMessage.Threes"] = "a table of the share message",
        ["PipiPopo.Platform.Files.Crc32.Table"] = "the checksum table",
        ["PipiPopo.Platform.Files.FileAssetLoader.Checked"] = "content files already checked whole; the files do not change under a run",
        ["PipiPopo.Platform.Engine.Component.UpdateOverrides"] = "which component types override Update, by type",
    };

    static IEnumerable<FieldInfo> Statics() =>
        from asm in Game
        from type in asm.GetTypes()
        where type.GetCustomAttribute<CompilerGeneratedAttribute>() is null && !type.Name.StartsWith('<')
        from field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
        where !field.IsLiteral
        select field;

    static string NameOf(FieldInfo f)
    {
        // An auto-property's backing field goes by the property's name.
        string name = f.Name.StartsWith('<') ? f.Name[1..f.Name.IndexOf('>')] : f.Name;
        return f.DeclaringType!.FullName!.Replace('+', '.') + "." + name;
    }

    /// <summary>A readonly field still holds state when what it holds can change: an array or a collection.</summary>
    static bool HoldsChangeableContent(FieldInfo f) =>
        f.FieldType.IsArray || (typeof(IEnumerable).IsAssignableFrom(f.FieldType) && f.FieldType != typeof(string)
                                && !f.FieldType.Name.StartsWith("Immutable", StringComparison.Ordinal)
                                && !f.FieldType.Name.StartsWith("Frozen", StringComparison.Ordinal));

    [Fact]
    public void Every_assignable_static_is_put_back_by_the_reset()
    {
        var fields = Statics().Where(f => !f.IsInitOnly && !Shared.ContainsKey(NameOf(f))).ToList();
        Assert.Contains(fields, f => NameOf(f) == "PipiPopo.Shell.CmnMng.processFlag");

        GameApp.ResetStatics();
        var clean = fields.ToDictionary(f => f, f => f.GetValue(null));
        var poisoned = new Dictionary<FieldInfo, object>();
        try
        {
            foreach (var f in fields)
            {
                var poison = Poison(f.FieldType, clean[f]);
                f.SetValue(null, poison);
                poisoned[f] = poison;
            }
            GameApp.ResetStatics();
            var left = fields.Where(f =>
                {
                    var now = f.GetValue(null);
                    return f.FieldType.IsValueType || f.FieldType == typeof(string) ? !Equals(now, clean[f]) : ReferenceEquals(now, poisoned[f]);
                })
                .Select(NameOf)
                .ToList();
            Assert.True(left.Count == 0, "not put back by GameApp.ResetStatics: " + string.Join(", ", left));
        }
        finally
        {
            GameApp.ResetStatics();
        }
    }

    [Fact]
    public void Every_readonly_static_that_holds_changeable_content_is_a_named_shared_table()
    {
        var unnamed = Statics().Where(f => f.IsInitOnly && HoldsChangeableContent(f)).Select(NameOf).Where(n => !Shared.ContainsKey(n)).ToList();
        Assert.True(unnamed.Count == 0,
            "a readonly static whose content can change; reset it in ResetStatics, or name it shared with the reason: " + string.Join(", ", unnamed));
        // Each named one still exists, so the list does not keep names of statics long gone.
        var all = Statics().Select(NameOf).ToHashSet();
        Assert.DoesNotContain(Shared.Keys, n => !all.Contains(n));
    }

    /// <summary>A value the field cannot hold after a reset: another value, or a fresh instance for a reference.</summary>
    static object Poison(Type type, object? clean) => type switch
    {
        _ when type == typeof(bool) => !(bool)clean!,
        _ when type == typeof(int) => (int)clean! + 7919,
        _ when type == typeof(long) => (long)clean! + 7919,
        _ when type == typeof(float) => (float)clean! + 7919f,
        _ when type == typeof(double) => (double)clean! + 7919,
        _ when type == typeof(string) => clean + "-poison",
        _ when type.IsEnum => Enum.ToObject(type, Convert.ToInt64(clean, System.Globalization.CultureInfo.InvariantCulture) + 1),
        _ when type.IsArray => Array.CreateInstance(type.GetElementType()!, 1),
        _ when typeof(Delegate).IsAssignableFrom(type) => Lambda(type),
        _ when !type.IsValueType => RuntimeHelpers.GetUninitializedObject(Concrete(type)),
        _ => throw new NotSupportedException($"no poison for a static of type {type}; teach {nameof(Poison)} one"),
    };

    static Delegate Lambda(Type type)
    {
        var invoke = type.GetMethod("Invoke")!;
        var args = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
        return Expression.Lambda(type, Expression.Default(invoke.ReturnType), args).Compile();
    }

    static Type Concrete(Type type) =>
        !type.IsAbstract && !type.IsInterface
            ? type
            : Game.Append(typeof(PipiPopo.Testing.Platform.HeadlessServices).Assembly)
                .SelectMany(a => a.GetTypes())
                .First(t => type.IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && !t.ContainsGenericParameters);
}
