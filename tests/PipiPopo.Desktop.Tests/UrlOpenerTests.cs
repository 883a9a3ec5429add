/*
 * Checks which addresses UrlOpener passes to the operating system and which it only logs. The
 * start callback given to the opener adds each ProcessStartInfo to a list and launches nothing, so
 * a test reads the outcome from that list and from the recording log. xUnit builds a new instance
 * of the class for each case, so both begin empty and the counts asserted belong to a single Open
 * call.
 */
using System.ComponentModel;
using System.Diagnostics;
using PipiPopo.Testing.Platform;
using PipiPopo.Desktop.Network;

namespace PipiPopo.Desktop.Tests;

public sealed class UrlOpenerTests
{
    readonly RecordingLog log = new();
    readonly List<ProcessStartInfo> started = [];

    UrlOpener Opener() => new(log, started.Add);

    [Theory]
    [InlineData("https://x.com/intent/post?text=%E3%81%82")]
    [InlineData("http://127.0.0.1:5080/applist/zidezozo.php?Name=pipodudovu")]
    [InlineData("mailto:?subject=PipiPopo&body=hello%20there")]
    [InlineData("mailto:support@pipipopo.app")]
    [InlineData("mailto:a@b.test?Subject=Hi&CC=c@d.test&body=x%26attach%3D%2Fetc%2Fpasswd")]
    public void Web_and_mail_addresses_are_handed_to_the_os_as_one_argument(string url)
    {
        Opener().Open(url);
        var psi = Assert.Single(started);
        Assert.False(psi.UseShellExecute);
        Assert.Equal("", psi.Arguments);
        var argument = Assert.Single(psi.ArgumentList);
        // The argument is compared with the form Uri gives, in which reserved escapes stay
        // escaped: %26 in the last row does not turn into an & that would begin another mail
        // field.
        Assert.Equal(new Uri(url).AbsoluteUri, argument);
        // Dropping the extension lets explorer.exe match as well.
        Assert.Contains(Path.GetFileNameWithoutExtension(psi.FileName), new[] { "xdg-open", "open", "explorer" });
    }

    /// <summary>
    /// In the mail rows a field name alone is enough for refusal, whatever its case or escaping:
    /// %61 is the letter a, so %61ttach spells attach. The last row has a field with an empty name.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("JavaScript:alert(1)")]
    [InlineData("ftp://example.com/a")]
    [InlineData("data:text/html,<script>1</script>")]
    [InlineData("/relative/page.html")]
    [InlineData("www.example.com")]
    [InlineData("https://example.com/\nrm -rf /")]
    [InlineData("https://example.com/\u0007")]
    [InlineData("https:///nohost")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("mailto:a@b?attach=/etc/passwd")]
    [InlineData("mailto:a@b?subject=hi&ATTACHMENT=/etc/passwd")]
    [InlineData("mailto:a@b?subject=hi&%61ttach=/etc/passwd")]
    [InlineData("mailto:a@b?bcc=spy@c.test")]
    [InlineData("mailto:a@b?to=other@c.test")]
    [InlineData("mailto:a@b?subject=hi&=x")]
    public void Anything_else_is_logged_and_not_opened(string url)
    {
        Opener().Open(url);
        Assert.Empty(started);
        Assert.Single(log.Lines, l => l.StartsWith("not opened: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Shell_characters_stay_inside_the_one_argument()
    {
        Opener().Open("https://example.com/?q=a;b&c=$(reboot)|`x`");
        var psi = Assert.Single(started);
        Assert.Single(psi.ArgumentList);
        Assert.DoesNotContain(Path.GetFileName(psi.FileName), new[] { "sh", "bash", "cmd.exe", "cmd", "powershell" });
    }

    [Fact]
    public void A_handler_that_cannot_start_is_logged_not_thrown()
    {
        // Win32Exception is what Process.Start throws when a program cannot be run; if Open let it
        // through, the test would fail before reaching the log.
        var opener = new UrlOpener(log, _ => throw new Win32Exception(2, "No such file or directory"));
        opener.Open("https://example.com/");
        Assert.Single(log.Lines, l => l.StartsWith("could not open https://example.com/", StringComparison.Ordinal));
    }
}
