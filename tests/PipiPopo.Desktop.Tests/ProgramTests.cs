/*
 * Starts the built program as a child process and checks its exit code and what it writes to the
 * standard streams. Most tests go through Run, which starts the child without a display unless the
 * test names one, and they keep data in a temporary folder that Dispose deletes. The codes
 * expected here are 0 for help or for handing over to a running instance, 1 for a start that fails
 * on its surroundings, 2 for a refused command line and 3 for missing or unreadable content. Where
 * a running instance is needed, the test process plays it by holding the lock of the data folder
 * itself.
 */
using System.Diagnostics;
using PipiPopo.Desktop.Window;

namespace PipiPopo.Desktop.Tests;

/// <summary>The real program's exits that need no window: the command line and missing content.</summary>
public sealed class ProgramTests : IDisposable
{
    readonly string temp = Directory.CreateTempSubdirectory("pipipopo-program-").FullName;

    public void Dispose() => Directory.Delete(temp, recursive: true);

    (int Code, string Out, string Err) Run(IDictionary<string, string>? env, params string[] args)
    {
        var psi = new ProcessStartInfo(ControlledProcess.DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PipiPopo.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The inherited display goes first and the test's own variables are applied after it, so a
        // test can still set DISPLAY. In the other order its value would be lost.
        psi.Environment.Remove("DISPLAY");
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // A child that reads standard input meets its end at once instead of waiting for keys.
        p.StandardInput.Close();
        // Both reads start before the wait. A child that fills a pipe nobody empties would block,
        // and the wait below would run out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // The timed wait returns false when the minute is over, which turns a hanging program into
        // a failed test with a message.
        Assert.True(p.WaitForExit(60_000), "the program did not end");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void A_wrong_value_exits_with_2_and_one_line_on_standard_error()
    {
        var (code, stdout, stderr) = Run(null, "--device", "watch", "--data-dir", temp);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Equal("pipipopo: unknown device 'watch' (valid: phone-tall, phone, phone-small, tablet, WxH or WxH:MODEL)" + Environment.NewLine, stderr);
    }

    [Theory]
    [InlineData("ReviewRequestError=Sometimes", "pipipopo: settings: ReviewRequestError must be one of NoError, StoreNotFound, NetworkError, InvalidRequest, InternalError, not 'Sometimes'")]
    [InlineData("TrackingStatus=NotSupported", "pipipopo: settings: TrackingStatus must be one of NotDetermined, Restricted, Denied, Authorized, not 'NotSupported'")]
    public void A_prompt_setting_that_names_no_code_exits_with_2(string setting, string message)
    {
        var (code, _, stderr) = Run(null, "--set", setting, "--data-dir", temp);
        Assert.Equal(2, code);
        Assert.Equal(message + Environment.NewLine, stderr);
    }

    [Fact]
    public void A_screenshot_into_a_folder_that_is_not_there_exits_with_2_at_start_and_makes_no_folder()
    {
        string folder = Path.Combine(temp, "not", "there");
        // A start that gets as far as this display ends with 1, so the expected 2 also shows that
        // the folder is checked before the window is attempted.
        var (code, stdout, stderr) = Run(new Dictionary<string, string> { ["DISPLAY"] = ":4242" }, "--screenshot", Path.Combine(folder, "shot.png"), "--data-dir", Path.Combine(temp, "data"));
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Equal($"pipipopo: --screenshot: there is no folder '{folder}' to save into" + Environment.NewLine, stderr);
        // Looking for the upper of the two missing folders covers both, since the inner one cannot
        // exist without it.
        Assert.False(Directory.Exists(Path.Combine(temp, "not")));
    }

    [Fact]
    public void Help_exits_with_0()
    {
        var (code, stdout, _) = Run(null, "--help");
        Assert.Equal(0, code);
        Assert.StartsWith("Usage: pipipopo [options]", stdout);
    }

    [Fact]
    public void Missing_content_exits_with_3_and_names_the_file_in_one_line()
    {
        var empty = Directory.CreateDirectory(Path.Combine(temp, "assets")).FullName;
        var (code, _, stderr) = Run(new Dictionary<string, string> { ["PIPIPOPO_ASSETS"] = empty }, "--data-dir", Path.Combine(temp, "data"));
        Assert.Equal(3, code);
        // Which asset is found missing first is left open; the pattern asks for one line with a
        // folder, a slash and a file name without spaces.
        var line = Assert.Single(stderr.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Matches("^pipipopo: missing asset: [A-Za-z]+/[^ ]+$", line);
    }

    [Fact]
    public void Content_that_cannot_be_decoded_exits_with_3_and_names_the_file_in_one_line()
    {
        // CreateDirectory returns the inner Audio folder, so Parent steps back to the root that
        // PIPIPOPO_ASSETS has to name.
        var assets = Directory.CreateDirectory(Path.Combine(temp, "assets", "Audio")).Parent!.FullName;
        // A file of zero bytes is present but cannot be decoded, so the message must say
        // unreadable and not missing, although no other asset is there either.
        File.WriteAllBytes(Path.Combine(assets, "Audio", "bgm.wav"), []);
        var (code, _, stderr) = Run(new Dictionary<string, string> { ["PIPIPOPO_ASSETS"] = assets }, "--data-dir", Path.Combine(temp, "data"));
        Assert.Equal(3, code);
        Assert.Equal("pipipopo: unreadable asset: Audio/bgm.wav (empty file)" + Environment.NewLine, stderr);
    }

    [Fact]
    public void Without_a_display_it_exits_with_1_and_says_so_instead_of_crashing()
    {
        var (code, _, stderr) = Run(new Dictionary<string, string> { ["DISPLAY"] = ":4242" }, "--data-dir", temp);
        Assert.Equal(1, code);
        // Only the end is compared, so the program may write other lines to standard error before
        // this one.
        Assert.EndsWith("pipipopo: the X display :4242 does not answer" + Environment.NewLine, stderr);
    }

    [Fact]
    public void A_second_start_on_the_same_data_folder_brings_the_running_window_to_the_front_and_exits_with_0()
    {
        var data = Directory.CreateDirectory(Path.Combine(temp, "data")).FullName;
        // These settings are compared again after the second start, which must leave the holder's
        // data as it was.
        File.WriteAllText(Path.Combine(data, "settings.json"), """{ "recBestScr0": { "float": 12.5 } }""");
        using (var held = InstanceLock.TryAcquire(data))
        {
            Assert.NotNull(held);
            // The lock also excludes a second holder within the same process, which is what lets
            // this test stand in for the running program.
            Assert.Null(InstanceLock.TryAcquire(data));
            using var asked = new ManualResetEventSlim();
            // The handler has to be attached before the child runs, because the request arrives
            // during the child's short life.
            held.RaiseRequested += asked.Set;
            var (code, _, stderr) = Run(new Dictionary<string, string> { ["DISPLAY"] = ":4242" }, "--data-dir", data);
            // The display named here does not answer, yet the code is 0 and not 1: the running
            // holder is asked before any window is tried.
            Assert.Equal(0, code);
            Assert.Equal($"pipipopo: PipiPopo is already running with the data folder {data}; its window was brought to the front" + Environment.NewLine, stderr);
            Assert.True(asked.IsSet);
            // The request stays noted until it is taken, and taking it clears it, so the second
            // call returns false.
            Assert.True(held.TakeRaiseRequest());
            Assert.False(held.TakeRaiseRequest());
            Assert.Equal("""{ "recBestScr0": { "float": 12.5 } }""", File.ReadAllText(Path.Combine(data, "settings.json")));
            // The second start must not open a log in a folder that belongs to another instance.
            Assert.False(File.Exists(Path.Combine(data, "pipipopo.log")));
        }
        // Let go (as when the holder ends or is killed), the folder is free again.
        using var again = InstanceLock.TryAcquire(data);
        Assert.NotNull(again);
    }

    [Fact]
    public void A_second_start_beside_a_holder_that_does_not_answer_exits_with_1_in_one_line()
    {
        var data = Directory.CreateDirectory(Path.Combine(temp, "data")).FullName;
        // The lock alone, as a build without the channel holds it.
        using var held = new FileStream(Path.Combine(data, InstanceLock.FileName), FileMode.OpenOrCreate, FileAccess.Read, FileShare.None);
        // With the lock held and nobody to answer the request, the start cannot hand over. It ends
        // with 1 instead of 0, and its message leaves out the part about the window being brought
        // to the front.
        var (code, _, stderr) = Run(new Dictionary<string, string> { ["DISPLAY"] = ":4242" }, "--data-dir", data);
        Assert.Equal(1, code);
        Assert.Equal($"pipipopo: PipiPopo is already running with the data folder {data}" + Environment.NewLine, stderr);
    }

    [Fact]
    public void An_unknown_setting_on_the_command_line_exits_with_2()
    {
        var (code, _, stderr) = Run(null, "--set", "NoSuchSetting=1", "--data-dir", temp);
        Assert.Equal(2, code);
        Assert.StartsWith("pipipopo: unknown setting 'NoSuchSetting' (valid: ", stderr);
    }

    [LinuxFact]
    public void Xdg_data_home_naming_a_file_is_said_to_be_no_folder()
    {
        string file = Path.Combine(temp, "data-home");
        File.WriteAllText(file, "a file of the user's");
        // No --data-dir is given, so the data folder must come from XDG_DATA_HOME. The cache
        // variable points into the temporary folder to keep the user's own cache out of the test.
        var (code, _, stderr) = Run(new Dictionary<string, string> { ["XDG_DATA_HOME"] = file, ["XDG_CACHE_HOME"] = Path.Combine(temp, "cache") });
        Assert.Equal(1, code);
        Assert.Equal($"pipipopo: the data folder {file}/pipipopo cannot be made: {file} is a file, not a folder (XDG_DATA_HOME is {file})"
            + Environment.NewLine, stderr);
        Assert.Equal("a file of the user's", File.ReadAllText(file));
    }

    [LinuxFact]
    public void A_data_dir_whose_bytes_are_not_utf8_is_refused_and_no_other_folder_is_made()
    {
        // Only a shell can hand the program an argument that is not text: "café" in Latin-1.
        var psi = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The arguments after the script become $0, $1 and $2: the dotnet host, the program and
        // the temporary folder. Octal 351 is the byte E9, which printf writes raw. Because of exec
        // the program replaces the shell, so the exit code read below is the program's own.
        foreach (var a in (string[])["-c", "exec \"$0\" \"$1\" --data-dir \"$2/caf$(printf '\\351')\"",
                     ControlledProcess.DotnetHost(), Path.Combine(AppContext.BaseDirectory, "PipiPopo.Desktop.dll"), temp])
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        // Standard output is read to its end here while standard error is already being read in
        // the background, so neither pipe can fill up and stall the child.
        Assert.Equal("", p.StandardOutput.ReadToEnd());
        Assert.True(p.WaitForExit(60_000), "the program did not end");
        Assert.Equal(2, p.ExitCode);
        var line = Assert.Single(stderr.Result.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        // A lone E9 byte is not valid UTF-8 and is shown as the replacement character U+FFFD.
        Assert.StartsWith($"pipipopo: --data-dir '{temp}/caf\uFFFD' is not valid UTF-8", line);
        // A folder made under the altered name would appear here, so an empty listing shows that
        // the refusal came first.
        Assert.Empty(Directory.GetFileSystemEntries(temp));
    }
}
