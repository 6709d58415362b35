namespace Arcwire.Desktop.App;

/// <summary>
/// One copy of the game per data folder: a run holds an exclusive lock on "arcwire.lock" in its
/// data folder for as long as it runs (on Linux and macOS an flock, which the system lets go when
/// the process ends in any way, so a killed game never blocks the next start; on Windows the file
/// opened unshared). A second copy on the same folder finds it held and stops before it opens
/// anything. Copies on other folders (<c>--data-dir</c>) run side by side.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "arcwire.lock";

    private FileStream? stream;

    private InstanceLock(FileStream? stream) { this.stream = stream; }

    /// <summary>
    /// Takes the lock of <paramref name="dataFolder"/>; null when another copy holds it. A folder
    /// where no lock file can be made is not locked (the save store will say what is wrong there).
    /// </summary>
    public static InstanceLock? TryTake(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            Directory.CreateDirectory(dataFolder);
            return new InstanceLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new InstanceLock(null);
        }
    }

    /// <summary>The lock is really held (false when the folder allowed no lock file).</summary>
    public bool Held => stream is not null;

    // The runtime reports a lock held by another process as a sharing violation.
    private static bool IsHeldElsewhere(IOException e) =>
        e.HResult == unchecked((int)0x80070020) || e.HResult == 11 || e.HResult == 35
        || e.Message.Contains("being used by another process", StringComparison.Ordinal);

    public void Dispose()
    {
        // The file stays: removing it would race with a copy that is just taking it.
        stream?.Dispose();
        stream = null;
    }
}
