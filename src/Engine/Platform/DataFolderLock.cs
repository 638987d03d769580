namespace Engine;

/// <summary>
/// An exclusive hold on the data folder for the whole run. Each copy of the game serves reads from
/// its own memory, so two copies on one folder would overwrite each other's coins; the second one
/// must find the folder taken and stop before it reads or writes anything.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "nightkeep.lock";

    private FileStream? _file;

    private DataFolderLock(FileStream? file) => _file = file;

    /// <summary>The lock file; null when the folder could not hold one (the run goes on unlocked).</summary>
    public string? FilePath => _file?.Name;

    /// <summary>
    /// Takes the folder, or gives null with <paramref name="heldBy"/> set when another process holds it.
    /// A folder that cannot hold the lock file at all (read-only, missing and not creatable) is not held
    /// by anyone: the run goes on, and the store then finds it cannot write there either.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out string? heldBy)
    {
        heldBy = null;
        var path = Path.Combine(Path.GetFullPath(folder), FileName);
        try { Directory.CreateDirectory(Path.GetDirectoryName(path)!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        foreach (var access in new[] { FileAccess.ReadWrite, FileAccess.Read })
        {
            try
            {
                // FileShare.None takes an exclusive advisory lock that ends with the process, a kill included.
                var file = new FileStream(path, access == FileAccess.Read ? FileMode.Open : FileMode.OpenOrCreate, access, FileShare.None);
                return new DataFolderLock(file);
            }
            catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException && File.Exists(path))
            {
                // The lock is refused as a sharing violation: another process holds the folder.
                heldBy = path;
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        Log.Warning($"Data folder {folder}: the lock file {path} cannot be made; a second copy of the game on this folder would not be noticed.");
        return new DataFolderLock(null);
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
