namespace Brindlecap.Engine.Storage;

/// <summary>
/// The folder one running copy of the game writes to, held with an operating-system lock on its ".lock"
/// file for as long as the copy runs; the lock dies with the process, so a crash never leaves it behind.
/// </summary>
/// <remarks>
/// Each copy keeps its preferences in memory and writes them whole, so two copies on one folder would undo
/// each other's changes. A copy that finds the folder held therefore plays on a profile of its own in
/// "copies/N" inside it, locked the same way, and never touches the first copy's files.
/// </remarks>
public sealed class DataFolder : IDisposable
{
    /// <summary>Name of the lock file in every profile folder.</summary>
    public const string LockFileName = ".lock";

    /// <summary>Profiles tried in "copies/" before giving up.</summary>
    public const int MaxCopies = 16;

    private const int WindowsSharingViolation = unchecked((int)0x80070020);
    private const int LinuxWouldBlock = 11;
    private const int MacWouldBlock = 35;
    private FileStream? _lock;

    private DataFolder(string root, string path, int copy, FileStream? heldLock, string? readOnlyReason)
    {
        Root = root;
        Path = path;
        Copy = copy;
        _lock = heldLock;
        ReadOnlyReason = readOnlyReason;
    }

    /// <summary>The folder that was asked for.</summary>
    public string Root { get; }

    /// <summary>The folder this copy writes to: <see cref="Root"/>, or its own profile inside it.</summary>
    public string Path { get; }

    /// <summary>1 for the first copy on the folder; 2 and up for later copies on their own profiles.</summary>
    public int Copy { get; }

    /// <summary>Why nothing can be written here (a read-only folder), or null; such a copy plays but keeps nothing.</summary>
    public string? ReadOnlyReason { get; }

    /// <summary>
    /// Creates <paramref name="root"/> if needed and takes it, or the first free profile inside it when another
    /// copy holds it.
    /// </summary>
    /// <exception cref="DataFolderException">The folder cannot be made or used (a file is in its place, too many copies).</exception>
    public static DataFolder Claim(string root)
    {
        root = System.IO.Path.GetFullPath(root);
        if (File.Exists(root))
            throw new DataFolderException($"The data folder {root} is a file, not a folder.");
        try
        {
            Directory.CreateDirectory(root);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"The data folder {root} could not be created: {e.Message}");
        }

        for (var copy = 1; copy <= MaxCopies; copy++)
        {
            var path = copy == 1 ? root : System.IO.Path.Combine(root, "copies", copy.ToString(System.Globalization.CultureInfo.InvariantCulture));
            try
            {
                Directory.CreateDirectory(path);
                var held = new FileStream(System.IO.Path.Combine(path, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                return new DataFolder(root, path, copy, held, null);
            }
            catch (IOException e) when (HeldByAnotherCopy(e))
            {
                // Held by another running copy: try the next profile.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException && copy == 1)
            {
                // Nothing can be written here, so there is nothing another copy could lose either.
                return new DataFolder(root, root, 1, null, e.Message);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new DataFolderException($"Another copy of the game uses {root}, and a profile of its own in {path} could not be made: {e.Message}");
            }
        }
        throw new DataFolderException($"{MaxCopies} copies of the game already use {root}.");
    }

    /// <summary>A lock refused because another process holds it: a sharing violation on Windows, the lock's errno elsewhere.</summary>
    private static bool HeldByAnotherCopy(IOException e) =>
        OperatingSystem.IsWindows() ? e.HResult == WindowsSharingViolation
            : e.HResult == (OperatingSystem.IsMacOS() ? MacWouldBlock : LinuxWouldBlock);

    /// <summary>Releases the lock; the next copy to start may take the folder.</summary>
    public void Dispose()
    {
        _lock?.Dispose();
        _lock = null;
    }
}
