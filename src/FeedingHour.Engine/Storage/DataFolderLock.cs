using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.Storage;

/// <summary>Whether a store may write its file.</summary>
public enum StorageAccess
{
    ReadWrite,

    /// <summary>Read what is there, write nothing: another copy of the game owns the folder.</summary>
    ReadOnly,
}

/// <summary>
/// Keeps a second copy of the game, started on the same folders, from writing the settings, the save
/// file and the log under the first one's feet. The first copy holds an exclusive lock on a small
/// file in each folder for as long as it runs; a later copy that cannot take it reads the files but
/// writes none of them. The operating system drops the lock when its process ends, however it ends,
/// so a lock file left by a killed game never blocks the next one.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "feeding-hour.lock";

    // What the runtime reports when another process holds the lock: ERROR_SHARING_VIOLATION on
    // Windows, the system's own "would block" error number elsewhere.
    private const int SharingViolation = unchecked((int)0x80070020);
    private const int WouldBlockLinux = 11;
    private const int WouldBlockBsd = 35;

    private readonly List<FileStream> held;

    private DataFolderLock(List<FileStream> held, StorageAccess access, string? ownedElsewhere)
    {
        this.held = held;
        Access = access;
        OwnedElsewhere = ownedElsewhere;
    }

    /// <summary>ReadWrite when this run holds the folders (or could not lock them for another reason).</summary>
    public StorageAccess Access { get; }

    /// <summary>The folder another running copy of the game holds, or null.</summary>
    public string? OwnedElsewhere { get; }

    /// <summary>Locks the folders of the settings, the save file and the log; says once in the log if another copy holds them.</summary>
    public static DataFolderLock Acquire(StoragePaths paths, Log log)
    {
        var folders = new List<string>();
        foreach (var folder in new[] { paths.ConfigDirectory, paths.DataDirectory, paths.StateDirectory })
        {
            if (!folders.Contains(folder, StringComparer.Ordinal))
            {
                folders.Add(folder);
            }
        }

        var held = new List<FileStream>();
        foreach (var folder in folders)
        {
            var path = Path.Combine(folder, FileName);
            try
            {
                Directory.CreateDirectory(folder);
                held.Add(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (IOException e) when (IsHeldElsewhere(e))
            {
                foreach (var stream in held)
                {
                    stream.Dispose();
                }

                log.Warning($"Another copy of the game is running on {folder}; this one plays on without writing its settings, save file or log there.");
                return new DataFolderLock([], StorageAccess.ReadOnly, folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A folder we cannot even create a file in: the stores will say what fails when they write.
                log.Info($"The folder {folder} could not be locked against a second copy of the game ({e.Message}).");
            }
        }

        return new DataFolderLock(held, StorageAccess.ReadWrite, null);
    }

    private static bool IsHeldElsewhere(IOException e) =>
        e.HResult == SharingViolation
        || (OperatingSystem.IsLinux() && e.HResult == WouldBlockLinux)
        || ((OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()) && e.HResult == WouldBlockBsd);

    public void Dispose()
    {
        foreach (var stream in held)
        {
            stream.Dispose();
        }

        held.Clear();
    }
}
