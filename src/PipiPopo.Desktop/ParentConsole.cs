using System.Runtime.InteropServices;

namespace PipiPopo.Desktop;

/// <summary>
/// Windows gives a desktop (GUI) program no console: started from the Start menu that is right, but started from
/// a terminal its <c>--help</c>, its errors and the <c>--control</c> channel would go nowhere. This attaches the
/// program to the console of the terminal it was started from, where there is one, before anything is printed.
/// Handles that already lead somewhere (a pipe, a file, a console the program was given) are left as they are.
/// </summary>
internal static partial class ParentConsole
{
    const uint AttachParentProcess = unchecked((uint)-1);
    const int StdInput = -10, StdOutput = -11, StdError = -12;
    const uint GenericRead = 0x80000000, GenericWrite = 0x40000000, ShareReadWrite = 3, OpenExisting = 3;

    public static void Attach()
    {
        if (!OperatingSystem.IsWindows()) return;
        int[] missing = [.. new[] { StdInput, StdOutput, StdError }.Where(s => !Leads(GetStdHandle(s)))];
        if (missing.Length == 0 || !AttachConsole(AttachParentProcess)) return;
        foreach (int std in missing)
        {
            // Input reads the console's keyboard, output and errors write to its screen.
            nint handle = CreateFileW(std == StdInput ? "CONIN$" : "CONOUT$", GenericRead | GenericWrite, ShareReadWrite,
                0, OpenExisting, 0, 0);
            if (Leads(handle)) SetStdHandle(std, handle);
        }
    }

    static bool Leads(nint handle) => handle != 0 && handle != -1;

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int std);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetStdHandle(int std, nint handle);

    [LibraryImport("kernel32.dll", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    private static partial nint CreateFileW(string name, uint access, uint share, nint security, uint creation, uint flags, nint template);
}
