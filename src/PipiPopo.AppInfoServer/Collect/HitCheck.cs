using Microsoft.Extensions.Primitives;

namespace PipiPopo.AppInfoServer.Collect;

/// <summary>The checks a collector of version 1 of the measurement protocol makes on one hit.</summary>
public static class HitCheck
{
    /// <summary>The protocol's limit on the size of one hit's payload.</summary>
    public const int MaxPayloadBytes = 8192;

    /// <summary>"appview" is the older name of "screenview", still accepted.</summary>
    static readonly string[] HitTypes = ["pageview", "screenview", "appview", "event", "transaction", "item", "social", "exception", "timing"];

    /// <summary>The hit, or why it is rejected.</summary>
    public static (Hit? Hit, string? Rejection) Check(IReadOnlyDictionary<string, StringValues> fields, string body)
    {
        if (System.Text.Encoding.UTF8.GetByteCount(body) > MaxPayloadBytes) return (null, $"payload over {MaxPayloadBytes} bytes");
        string? Field(string name) => fields.TryGetValue(name, out var v) && v.Count > 0 && v[0] is { Length: > 0 } s ? s : null;

        foreach (var required in (string[])["v", "tid", "cid", "t"])
            if (Field(required) is null) return (null, $"required field '{required}' is missing");
        if (Field("v") != "1") return (null, $"unsupported protocol version '{Field("v")}'");
        string type = Field("t")!;
        if (Array.IndexOf(HitTypes, type) < 0) return (null, $"unknown hit type '{type}'");

        string? an = Field("an"), cd = Field("cd");
        return (new Hit(type, Field("tid")!, Field("cid")!, an, Field("av"), Field("ul"), Field("sr"), Field("vp"), cd, Field("sc"),
            PlatformOf(an) ?? PlatformOf(cd) ?? "unknown", body), null);
    }

    /// <summary>
    /// The app names its platform between underscores ("…_And_1.0.3", "…_iOS_…", "…_PC_…"); the screen name
    /// starts with the app name, so it serves when the app name is missing.
    /// </summary>
    public static string? PlatformOf(string? name)
    {
        if (name is null) return null;
        foreach (var (tag, platform) in (ReadOnlySpan<(string, string)>)[("_And_", "Android"), ("_iOS_", "iOS"), ("_PC_", "PC")])
            if (name.Contains(tag, StringComparison.Ordinal)) return platform;
        return null;
    }
}
