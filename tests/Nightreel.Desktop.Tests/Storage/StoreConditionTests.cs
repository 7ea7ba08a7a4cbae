/*
 * Checks how `SqliteStore` behaves when its file is held, locked, read-only or on a full disk,
 * using real processes, SQLite locks and mounts instead of mocks. A typical test builds a store
 * with `Healthy`, brings about the condition, opens the store again, and checks its reported
 * condition and then the bytes or values left on disk. The full-disk tests need a small tmpfs from
 * `TmpfsMount`, and `TmpfsFactAttribute` skips them where a probe mount fails. The order of
 * clean-up matters: a child process, mount or file mode has to be undone before the temporary
 * folder is deleted.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Nightreel.Desktop.Storage;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Storage;

namespace Nightreel.Desktop.Tests.Storage;

/// <summary>
/// The store's file in the conditions a player's machine can put it in: held by another running copy,
/// locked by another program, read-only, on a full disk. None of them may cost a healthy file.
/// </summary>
[Collection(LogCollection.Name)]
public sealed class StoreConditionTests : IDisposable
{
    private readonly TempFolder folder = new();
    /// <summary>
    /// Registered with the static `Log` by the constructor and removed in `Dispose`. xUnit builds a
    /// new instance per test, so `log.Lines` starts empty for each one, which the single-error
    /// check in the full-disk test relies on.
    /// </summary>
    private readonly MemoryLogSink log = new();

    public StoreConditionTests() => Log.AddSink(log);

    private string StorePath => folder.File("store.db");

    public void Dispose()
    {
        Log.RemoveSink(log);
        folder.Dispose();
    }

    [Fact]
    public void A_second_copy_of_the_game_on_the_same_data_folder_is_refused_and_writes_nothing()
    {
        // The child keeps the store open and goes on committing frames, so the second open below
        // meets a live owner and not a leftover lock file.
        using var writer = StartWriter(StorePath);
        try
        {
            using (var second = SqliteStore.Open(StorePath))
            {
                Assert.Equal(StoreCondition.InUse, second.Condition);
                Assert.Equal(SqliteStore.HeldByCopy, second.Detail);
                Assert.False(second.IsPersistent);
                Assert.Empty(second.Values);
                // This write has to stay in the refused instance's memory. The `HasKey` check
                // after the writer's death proves that neither `Commit` nor `Dispose` let it reach
                // the file.
                second.SetString("CP|videoName", "would overwrite the running copy's progress");
                second.Commit();
            }

            // A `*.bad-*` file would mean the store in use had been taken for a damaged one and
            // moved aside.
            Assert.Empty(Directory.GetFiles(folder.Path, "*.bad-*"));
        }
        finally
        {
            // Disposing a `Process` does not end it. The child has to be dead, not just signalled,
            // before the reopen below, or that open could still find the store in use.
            writer.Kill();
            writer.WaitForExit();
        }

        // Once the first copy is gone, its progress opens as it left it.
        using var after = SqliteStore.Open(StorePath);
        Assert.Equal(StoreCondition.Healthy, after.Condition);
        Assert.Null(StoreWriterFrame.Check(after));
        Assert.False(after.HasKey("CP|videoName"));
    }

    [Fact]
    public void A_file_another_program_holds_locked_is_reported_in_use_and_left_as_it_was()
    {
        var before = Healthy();
        // Without pooling, disposing the connection really closes the file. A pooled one could
        // keep its handle, and with it the lock, after the test.
        using var other = new SqliteConnection("Data Source=" + StorePath + ";Pooling=False");
        other.Open();
        using (var exclusive = other.CreateCommand())
        {
            // `BEGIN EXCLUSIVE` takes the lock at once, without waiting for a first write, and it
            // is held as long as `other` is open. The open below therefore meets it for its whole
            // duration.
            exclusive.CommandText = "PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE";
            exclusive.ExecuteNonQuery();
        }

        using (var store = SqliteStore.Open(StorePath))
        {
            Assert.Equal(StoreCondition.InUse, store.Condition);
            Assert.Equal(SqliteStore.HeldByProgram, store.Detail);
            Assert.Null(store.MovedAsidePath);
        }

        Assert.Equal(before, File.ReadAllBytes(StorePath));
    }

    [Fact]
    public void A_read_only_store_is_read_and_play_goes_on_unsaved_without_touching_the_file()
    {
        using var mount = TmpfsMount.TryCreate(folder.File("ro"), "4m");
        var path = Path.Combine(mount?.Path ?? folder.File("ro"), "store.db");
        // Without root `TryCreate` returns null before making the folder, so the fallback path may
        // not exist yet. Over a mount this call changes nothing.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The store has to be written while the folder still accepts writes, so `ReadOnly` comes
        // after it.
        var before = Healthy(path);
        ReadOnly(path, mount);
        try
        {
            using (var store = SqliteStore.Open(path))
            {
                Assert.Equal(StoreCondition.ReadOnly, store.Condition);
                Assert.Equal("zdk_prison_break_o", store.GetString("CP|videoName"));
                Assert.Equal(3, store.GetInt("CP|karma"));
                // Karma goes from the stored 3 to 9 in memory only. Reads have to return 9 at
                // once, while `HasPendingWrites` stays true because the commit could not reach the
                // file.
                store.SetInt("CP|karma", 9);
                store.Commit();
                Assert.Equal(9, store.GetInt("CP|karma"));
                Assert.True(store.HasPendingWrites);
            }

            Assert.Equal(before, File.ReadAllBytes(path));
            // The listing also rules out journals, temporary files and moved-aside copies. The
            // lock file is expected next to the store.
            Assert.Equal(["store.db", "store.db.lock"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName).Order());
        }
        finally
        {
            // Write access has to return even after a failed assertion: entries of a folder
            // without write permission cannot be deleted, so the temporary folder could not be
            // removed.
            Writable(path, mount);
        }
    }

    [TmpfsFact]
    public void A_full_disk_keeps_changes_in_memory_and_writes_them_once_there_is_room()
    {
        using var mount = TmpfsMount.TryCreate(folder.File("full"), "1m");
        var path = Path.Combine(mount!.Path, "store.db");
        var filler = Path.Combine(mount.Path, "filler");
        using (var store = SqliteStore.Open(path))
        {
            store.SetString("CP|videoName", "zdk_prison_break_o");
            store.Commit();
            // The disk is filled only after the first commit, so the file already holds a good
            // value that the failed write must not damage.
            Fill(filler);

            // 200 values of 4000 characters are about 800 kB, far more than could fit into free
            // pages of the existing file, so the commit needs new disk space.
            for (var i = 0; i < 200; i++)
            {
                store.SetString("big" + i, new string('x', 4000));
            }

            store.Commit();
            Assert.Equal(StoreCondition.DiskFull, store.Condition);
            Assert.True(store.HasPendingWrites);
            // The failure has to be logged once, not once per key.
            Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("could not write"));

            File.Delete(filler);
            // The store need not retry on the first commit after room appears, so the loop allows
            // up to `RetryEveryCommits` + 1 commits. The bound makes a store that never recovers
            // fail the assertions below instead of hanging the test.
            for (var i = 0; i <= SqliteStore.RetryEveryCommits && store.HasPendingWrites; i++)
            {
                store.Commit();
            }

            Assert.False(store.HasPendingWrites);
            Assert.Equal(StoreCondition.Healthy, store.Condition);
        }

        // A fresh instance can only know what reached the disk. `big199` is the last key set, so
        // finding it shows that the end of the batch was written too.
        using var reopened = SqliteStore.Open(path);
        Assert.Equal(new string('x', 4000), reopened.GetString("big199"));
        Assert.Equal("zdk_prison_break_o", reopened.GetString("CP|videoName"));
    }

    [TmpfsFact]
    public void A_store_opened_on_a_full_disk_is_read_not_moved_aside_and_written_later()
    {
        using var mount = TmpfsMount.TryCreate(folder.File("full"), "1m");
        var path = Path.Combine(mount!.Path, "store.db");
        var filler = Path.Combine(mount.Path, "filler");
        Healthy(path);
        // Unlike in the test above, the disk is full before the store is opened, so opening itself
        // has to cope without free space and still read the karma of 3.
        Fill(filler);

        using (var store = SqliteStore.Open(path))
        {
            Assert.Equal(StoreCondition.DiskFull, store.Condition);
            Assert.Null(store.MovedAsidePath);
            Assert.Equal(3, store.GetInt("CP|karma"));
            store.SetInt("CP|karma", 7);
            store.Commit();

            File.Delete(filler);
            // Allows one commit more than the test above, `RetryEveryCommits` + 2 in all, before
            // the store has to be persistent again.
            for (var i = 0; i <= SqliteStore.RetryEveryCommits + 1 && store.HasPendingWrites; i++)
            {
                store.Commit();
            }

            Assert.True(store.IsPersistent);
            Assert.Equal(StoreCondition.Healthy, store.Condition);
        }

        using var reopened = SqliteStore.Open(path);
        Assert.Equal(7, reopened.GetInt("CP|karma"));
        Assert.Equal("zdk_prison_break_o", reopened.GetString("CP|videoName"));
    }

    /// <summary>A store with a little progress, closed; its bytes.</summary>
    private byte[] Healthy(string? path = null)
    {
        path ??= StorePath;
        // There is no `Commit` here: the values reach the file when the store is disposed. The
        // bytes are therefore read only after the block has closed it.
        using (var store = SqliteStore.Open(path))
        {
            store.SetString("CP|videoName", "zdk_prison_break_o");
            store.SetInt("CP|karma", 3);
        }

        return File.ReadAllBytes(path);
    }

    /// <summary>
    /// Ends only when a write fails, so `filler` has to lie on a small mount; elsewhere it would
    /// use up the real disk. The exception is the expected way out, and the file stays until the
    /// test deletes it to make room.
    /// </summary>
    private static void Fill(string filler)
    {
        using var stream = File.Create(filler);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                stream.Write(block);
                stream.Flush();
            }
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Root writes through file modes, so a read-only mount stands in for them where one can be made.</summary>
    private static void ReadOnly(string path, TmpfsMount? mount)
    {
        if (mount is not null || OperatingSystem.IsWindows())
        {
            mount?.Remount(readOnly: true);
            return;
        }

        File.SetUnixFileMode(path, UnixFileMode.UserRead);
        // Taking write permission from the folder also stops new files beside the store, such as a
        // journal. Execute stays, because without it the store could not be reached by its path at
        // all.
        File.SetUnixFileMode(Path.GetDirectoryName(path)!, UnixFileMode.UserRead | UnixFileMode.UserExecute);
    }

    private static void Writable(string path, TmpfsMount? mount)
    {
        if (mount is not null || OperatingSystem.IsWindows())
        {
            mount?.Remount(readOnly: false);
            return;
        }

        File.SetUnixFileMode(Path.GetDirectoryName(path)!, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    /// <summary>Starts the store-writer child on <paramref name="path"/> and waits until it has committed a frame.</summary>
    private static Process StartWriter(string path)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Nightreel.Desktop.dll"));
        start.ArgumentList.Add("store-writer");
        start.ArgumentList.Add(path);
        var process = Process.Start(start)!;
        // Drains the error pipe in the background; a child that filled it would block on its next
        // write.
        _ = process.StandardError.ReadToEndAsync();
        var line = process.StandardOutput.ReadLineAsync();
        // The wait is false after 60 seconds, and the line is null if the child exits without
        // printing. Both fail here, before a test runs without a live writer.
        Assert.True(line.Wait(TimeSpan.FromSeconds(60)) && line.Result != null, "the writer did not start");
        // The writer goes on printing, so its output has to be drained as well. This can start
        // only once the line read is complete, since a `StreamReader` does not allow two reads at
        // a time.
        _ = process.StandardOutput.ReadToEndAsync();
        return process;
    }
}

/// <summary>A test that needs a small file system of its own; skipped where this process may not mount one.</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    /// <summary>
    /// The attribute is constructed for each test that carries it; `Lazy` keeps the mount probe to
    /// one run per process.
    /// </summary>
    private static readonly Lazy<bool> CanMount = new(static () =>
    {
        var probe = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "nightreel-mount-probe-" + Environment.ProcessId);
        using var mount = TmpfsMount.TryCreate(probe, "64k");
        var mounted = mount is not null;
        // Unmounts now, because the `using` would do so only after the delete below, and a mount
        // point cannot be deleted. The second `Dispose` does nothing.
        mount?.Dispose();
        Directory.Delete(probe);
        return mounted;
    });

    public TmpfsFactAttribute()
    {
        if (!CanMount.Value)
        {
            Skip = "Needs to mount a small tmpfs (root with CAP_SYS_ADMIN) for a real full disk.";
        }
    }
}

/// <summary>A small tmpfs mounted over a folder, for a real full or read-only file system; null where mounting is not allowed.</summary>
internal sealed class TmpfsMount : IDisposable
{
    private bool disposed;

    private TmpfsMount(string path) => Path = path;

    public string Path { get; }

    public static TmpfsMount? TryCreate(string path, string size)
    {
        if (Environment.UserName != "root")
        {
            return null;
        }

        Directory.CreateDirectory(path);
        return Run("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", path) ? new TmpfsMount(path) : null;
    }

    /// <summary>
    /// Asserts, because a remount that failed quietly would let a test run on a file system in the
    /// wrong state.
    /// </summary>
    public void Remount(bool readOnly) => Assert.True(Run("mount", "-o", readOnly ? "remount,ro" : "remount,rw", Path), "remount failed");

    public void Dispose()
    {
        if (!disposed)
        {
            disposed = true;
            // `-l` detaches the mount even while a file on it is still open. The result is
            // ignored, so a failed unmount does not hide the test's own outcome.
            Run("umount", "-l", Path);
        }
    }

    /// <summary>
    /// True only for exit code 0. A program that cannot be started counts as a failure as well, so
    /// `TryCreate` answers null on a machine without `mount`.
    /// </summary>
    private static bool Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        try
        {
            using var process = Process.Start(start)!;
            // Read to the end before waiting: a child blocked on a full error pipe would never
            // exit.
            process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
