using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using PipiPopo.Desktop.Rendering;
using PipiPopo.Desktop.Window;

namespace PipiPopo.Desktop.Storage;

/// <summary>
/// The desktop host's JSON shapes, read and written by generated code: no reflection at run time, so the files
/// are read alike in a trimmed or ahead-of-time build.
/// </summary>
[JsonSerializable(typeof(WindowPlace))]
[JsonSerializable(typeof(GlyphAtlas.Index))]
[JsonSerializable(typeof(Dictionary<string, List<long>>))]
internal sealed partial class DesktopJson : JsonSerializerContext
{
    /// <summary>The type's generated contract under other options (indenting, say) of the same shapes.</summary>
    public static JsonTypeInfo<T> TypeInfo<T>(JsonSerializerOptions options) => (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));

    public static JsonSerializerOptions With(JsonSerializerOptions options)
    {
        options.TypeInfoResolver = Default;
        options.MakeReadOnly();
        return options;
    }
}
