using System.Runtime.InteropServices;

namespace Brindlecap.Engine.Storage;

/// <summary>
/// Flushes a folder's entries to disk, so a rename inside it survives a power cut and not only a crash.
/// </summary>
internal static partial class DirectorySync
{
    // O_RDONLY opens a folder on every Unix; O_DIRECTORY is left out because its value differs by architecture.
    private const int ReadOnly = 0;

    /// <summary>
    /// fsync of the folder on Linux and macOS (Windows journals the rename itself, so nothing is done there);
    /// null when it worked, else why not.
    /// </summary>
    public static string? Flush(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            return null;
        var fd = open(folder, ReadOnly);
        if (fd < 0)
            return $"open failed, errno {Marshal.GetLastPInvokeError()}";
        try
        {
            return fsync(fd) == 0 ? null : $"fsync failed, errno {Marshal.GetLastPInvokeError()}";
        }
        finally
        {
            close(fd);
        }
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
