using PipiPopo.AppInfoServer.Records;

namespace PipiPopo.AppInfoServer;

/// <summary>
/// The standalone server's own options (--scenario, --data); everything else (--urls …) goes to the web host.
/// A wrong value gives one line naming what is valid, and exit code 2.
/// </summary>
public static class ServerCommandLine
{
    public const int UsageExitCode = 2;
    public const string DefaultUrls = "http://127.0.0.1:5080";
    public const string DefaultDataFolderName = "pipipopo-appinfo";

    public sealed record Options(string RecordsFile, string DataFolder, string[] HostArgs);

    public static (Options? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        string scenario = Scenarios.Default;
        // The per-user data folder (~/.local/share on Linux), never the folder it was started from: dotnet run
        // starts in the source tree.
        string data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), DefaultDataFolderName);
        var rest = new List<string>();
        bool urls = false;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i], name = arg;
            string? value = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) (name, value) = (arg[..eq], arg[(eq + 1)..]);
            if (name is "--scenario" or "--data")
            {
                if (value is null)
                {
                    if (i + 1 >= args.Count) return (null, $"{name} needs a value");
                    value = args[++i];
                }
                if (name == "--scenario") scenario = value;
                else if (value.Length > 0) data = Path.GetFullPath(value);
                else return (null, "--data needs a folder");
                continue;
            }
            if (name == "--urls") urls = true;
            rest.Add(arg);
        }
        var (file, error) = Scenarios.Resolve(scenario);
        if (file is null) return (null, error);
        if (!urls) rest.AddRange(["--urls", DefaultUrls]);
        return (new Options(file, data, rest.ToArray()), null);
    }
}
