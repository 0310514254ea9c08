using System.Runtime.InteropServices;

namespace Glintwork.Desktop;

/// <summary>
/// The Windows release is built as a GUI program, so a double-click opens the game's window alone, with
/// no console beside it. Started from a terminal, it joins the terminal's console so that --help,
/// --version, the verbs and the log print there. Output the caller sent to a file or a pipe (which a GUI
/// program inherits like any other) stays where it was sent.
/// </summary>
public static partial class WindowsConsole
{
    /// <summary>What a standard handle was at start-up.</summary>
    public enum Handle
    {
        /// <summary>No handle, or one that is not valid in this process: writes to it would be lost.</summary>
        Missing,
        /// <summary>A file, a pipe, NUL or a console the caller handed down: output goes there as it is.</summary>
        Given,
    }

    /// <summary>Whether to attach, and which of standard output and error to point at the console afterwards.</summary>
    public readonly record struct Plan(bool Attach, bool Output, bool Error);

    /// <summary>
    /// Attaching is only worth it while a stream has nowhere to go; a stream the caller gave (`> file`,
    /// `2> nul`, a pipe) is never taken over, and with both given (piped into another program, a terminal
    /// such as mintty that has no console) nothing is attached at all.
    /// </summary>
    public static Plan Decide(Handle output, Handle error)
    {
        bool o = output == Handle.Missing, e = error == Handle.Missing;
        return new Plan(o || e, o, e);
    }

    /// <summary>Joins the parent's console when there is one; does nothing elsewhere than on Windows. Call before any use of <see cref="Console"/>.</summary>
    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        try
        {
            var plan = Decide(Kind(StdOutput), Kind(StdError));
            // Fails when started from Explorer (no parent console): the program then simply has none.
            if (!plan.Attach || !AttachConsole(AttachParentProcess)) return;
            nint conout = CreateFileW("CONOUT$", GenericRead | GenericWrite, FileShareRead | FileShareWrite, 0, OpenExisting, 0, 0);
            if (conout == 0 || conout == -1) return;
            if (plan.Output) SetStdHandle(StdOutput, conout);
            if (plan.Error) SetStdHandle(StdError, conout);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A Windows without these calls keeps the old behaviour: no console output.
        }
    }

    static Handle Kind(int std)
    {
        nint h = GetStdHandle(std);
        // The type is unknown for a handle value that means nothing in this process.
        return h == 0 || h == -1 || GetFileType(h) == FileTypeUnknown ? Handle.Missing : Handle.Given;
    }

    const int StdOutput = -11, StdError = -12;
    const uint AttachParentProcess = unchecked((uint)-1);
    const uint GenericRead = 0x80000000, GenericWrite = 0x40000000, FileShareRead = 1, FileShareWrite = 2, OpenExisting = 3;
    const uint FileTypeUnknown = 0;

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    private static partial nint GetStdHandle(int std);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetStdHandle(int std, nint handle);

    [LibraryImport("kernel32.dll")]
    private static partial uint GetFileType(nint handle);

    [LibraryImport("kernel32.dll", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    private static partial nint CreateFileW(string name, uint access, uint share, nint security, uint disposition, uint flags, nint template);
}
