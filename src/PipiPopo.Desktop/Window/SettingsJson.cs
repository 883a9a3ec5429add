using System.Text.Json.Serialization;
using PipiPopo.Shell;

namespace PipiPopo.Desktop.Window;

/// <summary>The generated contract of the app settings: the names and types of their properties, read without reflection.</summary>
[JsonSerializable(typeof(AppSettings))]
internal sealed partial class SettingsJson : JsonSerializerContext;
