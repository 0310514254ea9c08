using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Glintwork.Platform;

/// <summary>A file that may not be read as asked (missing, a folder, a device or pipe, too large).</summary>
public sealed class FileReadException(string message) : IOException(message);

/// <summary>
/// Reads a whole file named by someone else (a command line, a file:// address) without trusting what the
/// file system says about it: only regular files are read, through a stream that stops at the size cap,
/// so a device that never ends or a pipe that never answers cannot fill the memory or hold the game.
/// </summary>
public static partial class CappedFileReader
{
    public static string ReadText(string path, long maxBytes)
    {
        var bytes = ReadBytes(path, maxBytes);
        using var reader = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    public static byte[] ReadBytes(string path, long maxBytes)
    {
        if (Directory.Exists(path)) throw new FileReadException("it is a folder, not a file");
        if (!File.Exists(path)) throw new FileReadException("no such file");
        using var stream = OpenRegular(path, out long size);
        if (size > maxBytes) throw new FileReadException($"the file is too large ({size} bytes, limit {maxBytes})");
        // One byte more than the size the file system reports tells a growing file or a device apart.
        var buffer = new byte[size + 1];
        int total = 0;
        while (total < buffer.Length)
        {
            int n = stream.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total > size) throw new FileReadException("it is not a regular file (it has no fixed size)");
        return total == buffer.Length ? buffer : buffer[..total];
    }

    static FileStream OpenRegular(string path, out long size)
    {
        if (OperatingSystem.IsWindows())
        {
            var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            if (!fs.CanSeek) { fs.Dispose(); throw new FileReadException("it is not a regular file"); }
            size = fs.Length;
            return fs;
        }
        // Opening a pipe for reading waits for a writer; without blocking it opens at once and cannot seek.
        bool mac = OperatingSystem.IsMacOS() || OperatingSystem.IsIOS();
        int flags = mac ? 0x4 | 0x1000000 : 0x800 | 0x80000; // O_RDONLY | O_NONBLOCK | O_CLOEXEC
        int fd = Open(path, flags);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw errno == 13 ? new UnauthorizedAccessException($"no permission to read {path}") : new FileReadException($"cannot open it (error {errno})");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        long end = Seek(fd, 0, 2);
        if (end < 0 || Seek(fd, 0, 0) != 0)
        {
            handle.Dispose();
            throw new FileReadException("it is not a regular file (a pipe, socket or device)");
        }
        size = end;
        try { return new FileStream(handle, FileAccess.Read, 1); }
        catch { handle.Dispose(); throw; }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "lseek", SetLastError = true)]
    private static partial long Seek(int fd, long offset, int whence);
}
