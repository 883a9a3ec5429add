using PipiPopo.Desktop.Storage;
using PipiPopo.Desktop.Window;
using PipiPopo.Testing.Platform;

// Writes numbered records through the settings store and the leaderboard of the data folder given, as fast as
// it can, and prints one line for each record the store acknowledged: "s N" once the settings file holds N,
// "b N" once the board file holds the score N. It runs until it is killed.
if (args.Length != 1) return 2;
string folder = args[0];
using var held = InstanceLock.TryAcquire(folder);
if (held is null)
{
    Console.Error.WriteLine("the folder is held");
    return 1;
}
var log = new RecordingLog();
var settings = new FileSettingsStore(folder, log);
var board = new LocalLeaderboard(folder, log, () => null, new HeadlessDevice());
var stdout = Console.Out;
int n = settings.GetInt("n");
// Each score is smaller than the last, so every acknowledged one belongs to the ten best.
const long Top = 1_000_000_000;
while (true)
{
    n++;
    // A long value makes each write take a while, so kills land inside writes too.
    settings.SetString("k" + n, new string((char)('a' + n % 26), 64 + n % 512));
    settings.SetInt("n", n);
    settings.Flush();
    if (!settings.Dirty) stdout.WriteLine("s " + n);
    int record = n;
    board.ReportScore(Top - record, "board", ok => { if (ok) stdout.WriteLine("b " + record); });
    stdout.Flush();
}
