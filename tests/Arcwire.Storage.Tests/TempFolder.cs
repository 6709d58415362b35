/*
 * Gives a test its own folder on disk and can take write access away from paths in it. Locked
 * paths are remembered in a list, and disposal unlocks those still on it before deleting the tree,
 * because a locked entry can block the delete. How a path is locked depends on the platform and on
 * whether the process is privileged.
 */
using System.Diagnostics;

namespace Arcwire.Storage.Tests;

/// <summary>A fresh folder under the temp folder, removed afterwards (locks included).</summary>
public sealed class TempFolder : IDisposable
{
    private readonly List<string> locked = new();

    public string Path { get; } = Directory.CreateTempSubdirectory("arcwire-storage-").FullName;

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// Makes a file or folder read-only for this process. Root ignores permission bits, so for
    /// root the immutable attribute does it; the folder's disposal unlocks it again.
    /// </summary>
    public void MakeReadOnly(string path)
    {
        // Listed before locking, so disposal also tries to unlock a path whose locking threw.
        locked.Add(path);
        SetReadOnly(path, true);
    }

    public void MakeWritable(string path)
    {
        SetReadOnly(path, false);
        locked.Remove(path);
    }

    private static void SetReadOnly(string path, bool readOnly)
    {
        if (OperatingSystem.IsWindows())
        {
            var attributes = System.IO.File.GetAttributes(path);
            System.IO.File.SetAttributes(path, readOnly ? attributes | FileAttributes.ReadOnly : attributes & ~FileAttributes.ReadOnly);
        }
        else if (Environment.IsPrivilegedProcess)
        {
            var chattr = new ProcessStartInfo("chattr") { RedirectStandardError = true };
            chattr.ArgumentList.Add(readOnly ? "+i" : "-i");
            chattr.ArgumentList.Add(path);
            using var p = Process.Start(chattr)!;
            // Read to the end before waiting: a child blocked on a full error pipe would never
            // exit.
            var error = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"chattr failed on {path}: {error}");
        }
        else
        {
            var isFolder = Directory.Exists(path);
            // Replaces the whole mode instead of editing it: locked files get 0444 and folders
            // 0555, unlocked ones 0644 and 0755. Folders need the execute bits for their entries
            // to be reachable.
            var mode = UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
            if (isFolder) mode |= UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
            if (!readOnly) mode |= UnixFileMode.UserWrite;
            System.IO.File.SetUnixFileMode(path, mode);
        }
    }

    public void Dispose()
    {
        foreach (var path in locked.ToArray()) SetReadOnly(path, false);
        // A folder that can't be deleted is left behind without failing the test.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
