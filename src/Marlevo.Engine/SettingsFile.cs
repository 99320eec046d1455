using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Marlevo.Engine;

/// <summary>The one writer of a settings file in this process. Snapshots are written one at a time, in the
/// order they came; one that is still waiting when a newer one comes is dropped, since the newer holds
/// everything it held. Each write goes to a temporary file that is forced to disk, renamed over the file,
/// and followed by a sync of the folder so that the rename itself survives a power loss.
///
/// There is one per file path rather than one per store: two stores on the same file (a game restarted
/// in the same process) must not write at once, and the later one must read what the earlier wrote.</summary>
sealed class SettingsFile
{
    internal sealed record Snapshot(byte[] Bytes, long Generation, SavedSettings Owner, Action<string>? BeforeCommit);

    static readonly ConcurrentDictionary<string, SettingsFile> Files = new(StringComparer.Ordinal);

    readonly string path;
    readonly object gate = new();
    Snapshot? next;
    bool busy;

    SettingsFile(string fullPath) => path = fullPath;

    public static SettingsFile For(string fullPath) => Files.GetOrAdd(fullPath, static p => new SettingsFile(p));

    /// <summary>Hands a snapshot to the worker, starting it when idle.</summary>
    public void Post(Snapshot snapshot)
    {
        lock (gate)
        {
            next = snapshot;
            if (busy) return;
            busy = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static f => f.Drain(), this, preferLocal: false);
    }

    /// <summary>Blocks until nothing is waiting and nothing is being written; false on timeout.</summary>
    public bool WaitUntilIdle(TimeSpan timeout)
    {
        long deadline = timeout == Timeout.InfiniteTimeSpan ? long.MaxValue : Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (gate)
        {
            while (busy)
            {
                long left = deadline == long.MaxValue ? Timeout.Infinite : deadline - Environment.TickCount64;
                if (left != Timeout.Infinite && left <= 0) return false;
                Monitor.Wait(gate, left == Timeout.Infinite ? Timeout.Infinite : (int)Math.Min(left, int.MaxValue));
            }
            return true;
        }
    }

    void Drain()
    {
        while (true)
        {
            Snapshot s;
            lock (gate)
            {
                if (next == null)
                {
                    busy = false;
                    Monitor.PulseAll(gate);
                    return;
                }
                s = next;
                next = null;
            }
            string? error;
            // Whatever goes wrong must come back as a failed save: an exception here would end the process.
            try { error = Write(s); }
            catch (Exception e) { error = e.Message; }
            s.Owner.Finished(s.Generation, error);
        }
    }

    /// <summary>Writes one snapshot; the reason it failed, or null.</summary>
    string? Write(Snapshot s)
    {
        string tmp = path + ".tmp";
        try
        {
            var dir = System.IO.Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                fs.Write(s.Bytes);
                fs.Flush(flushToDisk: true);
            }
            s.BeforeCommit?.Invoke(tmp);
            File.Move(tmp, path, overwrite: true);
            // The file's bytes were forced out before the rename; what is left to make durable is the
            // folder entry that now names them.
            if (!string.IsNullOrEmpty(dir)) FolderSync.Sync(dir);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return e.Message;
        }
    }
}

/// <summary>Forces a folder's entries to disk. .NET opens no folders as files, so on Unix this goes through
/// libc's open and fsync; elsewhere there is nothing to do (NTFS journals renames itself).</summary>
static partial class FolderSync
{
    const int ReadOnly = 0;
    const int InvalidArgument = 22;   // EINVAL on Linux and macOS: the file system cannot sync folders

    public static void Sync(string dir)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return;
        int fd = Open(dir, ReadOnly);
        if (fd < 0) throw new IOException($"could not open the folder {dir} to sync it (errno {Marshal.GetLastPInvokeError()})");
        try
        {
            if (Fsync(fd) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno != InvalidArgument) throw new IOException($"could not sync the folder {dir} (errno {errno})");
            }
        }
        finally { _ = Close(fd); }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
