namespace Purrlo.Server.Store;

/// <summary>
/// One server per store folder: an exclusive lock on "purrlo.lock" in the folder, held for as long as the server
/// runs. The operating system lets go of it when the process ends, however it ends, so a crashed server never
/// leaves the folder locked; the file itself stays.
/// </summary>
public sealed class StoreLock : IDisposable
{
    public const string FileName = "purrlo.lock";

    readonly FileStream _file;

    StoreLock(FileStream file, string path)
    {
        _file = file;
        Path = path;
    }

    public string Path { get; }

    /// <summary>Takes the folder's lock, or throws <see cref="StoreInUseException"/> when another server holds it.</summary>
    public static StoreLock Acquire(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var path = System.IO.Path.GetFullPath(System.IO.Path.Combine(dataDir, FileName));
        FileStream file;
        try
        {
            // FileShare.None is an exclusive lock on the open file, also against other processes.
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException and not PathTooLongException)
        {
            throw new StoreInUseException(System.IO.Path.GetFullPath(dataDir), e);
        }
        try
        {
            // For whoever looks: which process holds the folder.
            file.SetLength(0);
            var text = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
            file.Write(text);
            file.Flush();
        }
        catch (IOException) { /* the lock is what counts */ }
        return new StoreLock(file, path);
    }

    public void Dispose() => _file.Dispose();
}

/// <summary>The store folder is held by another running server.</summary>
public sealed class StoreInUseException(string dataDir, Exception inner)
    : IOException($"the store folder {dataDir} is in use by another Purrlo server (it holds {StoreLock.FileName}); stop that one or use another data folder", inner)
{
    public string DataDir { get; } = dataDir;
}
