/*
 * Exercises the Unix socket through which a second start reaches the instance holding a data
 * folder. InstanceLock.TryAcquire gives the holder, and InstanceLock.AskToRaise or a raw socket
 * plays the other side. The exchange is one line each way: "raise" is sent and "raised" comes
 * back. An accepted request raises the event and is noted until TakeRaiseRequest returns true once
 * and clears it.
 */
using System.Net.Sockets;
using System.Text;
using PipiPopo.Desktop.Window;

namespace PipiPopo.Desktop.Tests;

/// <summary>A second start on a data folder asks the game that holds it to come to the front.</summary>
public sealed class RaiseChannelTests : IDisposable
{
    readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Theory]
    [InlineData("data")]
    [InlineData("a data folder deeper than a socket's address can name, so that its channel lies in the temporary folder")]
    public void The_holder_hears_each_request_once_and_its_channel_goes_with_it(string name)
    {
        string data = Directory.CreateDirectory(dir[name]).FullName;
        // Nobody holds the folder yet, so there is no one to ask and the answer is false.
        Assert.False(InstanceLock.AskToRaise(data));
        var held = InstanceLock.TryAcquire(data);
        Assert.NotNull(held);
        int heard = 0;
        // The count is changed and read with thread-safe calls because the event need not arrive
        // on the test's own thread.
        held.RaiseRequested += () => Interlocked.Increment(ref heard);
        Assert.False(held.TakeRaiseRequest());

        Assert.True(InstanceLock.AskToRaise(data));
        // There is no wait before this check, so AskToRaise may return true only after the
        // holder's handler has run.
        Assert.Equal(1, Volatile.Read(ref heard));
        Assert.True(held.TakeRaiseRequest());
        Assert.False(held.TakeRaiseRequest());
        Assert.True(InstanceLock.AskToRaise(data));
        Assert.True(held.TakeRaiseRequest());

        held.Dispose();
        Assert.False(InstanceLock.AskToRaise(data));
        Assert.DoesNotContain(Directory.GetFiles(data), f => f.Contains(".raise", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("hello")]
    [InlineData("raise raise raise raise")]
    [InlineData("")]
    public void Anything_but_the_one_word_asks_for_nothing(string words)
    {
        // The three inputs are a wrong word, the right word repeated and an empty line, so merely
        // beginning with "raise" is not enough.
        using var held = InstanceLock.TryAcquire(dir.Path);
        Assert.NotNull(held);
        using (var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            socket.Connect(new UnixDomainSocketEndPoint(dir[RaiseChannel.FileName]));
            socket.Send(Encoding.ASCII.GetBytes(words + "\n"));
            // Closing the sending half tells the holder that no more words will come, while this
            // side can still receive an answer.
            socket.Shutdown(SocketShutdown.Send);
            // The holder closes without an answer (a reset, when it left words unread).
            int answered;
            try
            {
                // Receive returns 0 when the other side has closed without sending anything.
                answered = socket.Receive(new byte[16]);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
            {
                answered = 0;
            }
            Assert.Equal(0, answered);
        }
        Assert.False(held.TakeRaiseRequest());
    }

    [LinuxFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_channel_left_by_a_killed_holder_is_replaced_and_only_its_owner_may_open_it()
    {
        // What a kill leaves: the socket's file, with nobody listening.
        using (var dead = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
            dead.Bind(new UnixDomainSocketEndPoint(dir[RaiseChannel.FileName]));
        Assert.False(InstanceLock.AskToRaise(dir.Path));

        using var held = InstanceLock.TryAcquire(dir.Path);
        Assert.NotNull(held);
        // Connecting to a Unix socket on Linux needs write permission on its file, so mode 600
        // keeps other ordinary users out.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(dir[RaiseChannel.FileName]));
        Assert.True(InstanceLock.AskToRaise(dir.Path));
        Assert.True(held.TakeRaiseRequest());
    }

    /// <summary>Root reaches any socket, so the stranger is the user nobody, in a folder everyone may enter.</summary>
    [UnprivilegedTheory]
    [InlineData("nobody")]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void Another_user_cannot_speak_to_it(string user)
    {
        // The system's own Python, which the user nobody may run.
        const string Python = "/usr/bin/python3";
        // Becoming another user takes root, so without root or Python the test ends here with
        // nothing checked.
        if (Environment.UserName != "root" || !File.Exists(Python)) return;
        // This is mode 755: others may enter and read the folder, so a refusal has to come from
        // the socket's own permissions.
        File.SetUnixFileMode(dir.Path, (UnixFileMode)0b111_101_101);
        using var held = InstanceLock.TryAcquire(dir.Path);
        Assert.NotNull(held);
        string script = $"import socket; s = socket.socket(socket.AF_UNIX); s.connect('{dir[RaiseChannel.FileName]}'); s.sendall(b'raise\\n'); s.shutdown(socket.SHUT_WR); print(s.recv(16))";
        // The same words from this user are heard: the refusal below is the socket's, not the script's.
        var mine = DamagedDataFolderTests.Run(Python, "-c", script);
        // Python prints received bytes in its own notation, so the newline shows up as a backslash
        // and an n.
        Assert.Equal((0, "b'raised\\n'"), (mine.Code, mine.Out));
        Assert.True(held.TakeRaiseRequest());
        var (code, _, err) = DamagedDataFolderTests.Run("setpriv", [.. Unprivileged.AsNobody, Python, "-c", script]);
        Assert.True(code != 0, $"{user} spoke to the channel");
        Assert.Contains("PermissionError", err);
        // The refused attempt must leave no request behind; the one made by the first script was
        // already taken above.
        Assert.False(held.TakeRaiseRequest());
    }
}
