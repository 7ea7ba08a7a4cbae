/*
 * Exercises SqliteStore through real files: typed values, commits, bad files and folders that
 * cannot be used. Most tests write through one store, dispose it and open the same path again, so
 * they see what reached the disk and not what was in memory. The commit tests use a small text
 * notation: Apply turns it into store calls, Describe turns a store back into it, and ReadFile
 * describes what the file holds while the writer is still open. A log sink added for each test
 * lets the failure cases check that an error was logged.
 */
using Microsoft.Data.Sqlite;
using Nightreel.Desktop.Storage;
using Nightreel.Engine.Logging;

namespace Nightreel.Desktop.Tests.Storage;

[Collection(LogCollection.Name)]
public sealed class SqliteStoreTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly MemoryLogSink log = new();

    public SqliteStoreTests() => Log.AddSink(log);

    private string StorePath => folder.File("store.db");

    /// <summary>
    /// The sink list outlives the test object, so the sink is removed here or later tests would go
    /// on writing to it.
    /// </summary>
    public void Dispose()
    {
        Log.RemoveSink(log);
        folder.Dispose();
    }

    [Fact]
    public void ValuesOfEachTypeSurviveAReopen()
    {
        // There is no Commit in this block, so disposing the store has to write the pending
        // values.
        using (var store = SqliteStore.Open(StorePath))
        {
            store.SetInt("int", int.MinValue);
            store.SetInt("zero", 0);
            store.SetFloat("float", 0.9f);
            store.SetFloat("tiny", float.Epsilon);
            store.SetFloat("negativeZero", -0f);
            store.SetFloat("nan", float.NaN);
            store.SetFloat("infinity", float.PositiveInfinity);
            store.SetString("empty", "");
            store.SetString("text", "العربية 中文 \"quoted\" '; DROP TABLE store; --");
            store.SetString("CP|evidence", "zdk_a:1 True;zdk_b:2 False;");
        }

        using var reopened = SqliteStore.Open(StorePath);
        Assert.Equal(int.MinValue, reopened.GetInt("int"));
        // A stored 0 looks the same as a missing key read with a default of 0, so the key itself
        // is checked.
        Assert.True(reopened.HasKey("zero"));
        Assert.Equal(0.9f, reopened.GetFloat("float"));
        Assert.Equal(float.Epsilon, reopened.GetFloat("tiny"));
        // -0f == 0f is true, so only the sign can tell them apart. The default of 1f is positive,
        // which makes a lost key fail as well.
        Assert.True(float.IsNegative(reopened.GetFloat("negativeZero", 1f)));
        Assert.True(float.IsNaN(reopened.GetFloat("nan")));
        Assert.Equal(float.PositiveInfinity, reopened.GetFloat("infinity"));
        // The default differs from the stored text, so an empty string that was saved as nothing
        // would be caught.
        Assert.Equal("", reopened.GetString("empty", "default"));
        Assert.Equal("العربية 中文 \"quoted\" '; DROP TABLE store; --", reopened.GetString("text"));
        Assert.Equal("zdk_a:1 True;zdk_b:2 False;", reopened.GetString("CP|evidence"));
        Assert.Equal(10, reopened.Values.Count);
    }

    [Fact]
    public void MissingKeysAndKeysOfAnotherTypeReadAsTheDefault()
    {
        using (var store = SqliteStore.Open(StorePath))
        {
            store.SetInt("Hints", 1);
            store.SetFloat("SFX", 0.5f);
            store.SetString("Language", "de");
            store.SetInt("retyped", 3);
            // Committing first makes the later SetString replace a value already in the file, not
            // just one still pending.
            store.Commit();
            store.SetString("retyped", "now text");
        }

        using var reopened = SqliteStore.Open(StorePath);
        Assert.Equal(100, reopened.GetInt("CP|energy", 100));
        Assert.Equal("zdk_prison_break_o", reopened.GetString("CP|videoName", "zdk_prison_break_o"));
        Assert.Equal(0.8f, reopened.GetFloat("Music", 0.8f));
        // The stored 0.5 is neither rounded nor converted: a getter of another type gives back its
        // own default, here 7.
        Assert.Equal(7, reopened.GetInt("SFX", 7));
        Assert.Equal(0.25f, reopened.GetFloat("Language", 0.25f));
        Assert.Equal("x", reopened.GetString("Hints", "x"));
        Assert.Equal(-1, reopened.GetInt("retyped", -1));
        Assert.Equal("now text", reopened.GetString("retyped"));
        // Only "Hints" was stored, so keys are case-sensitive.
        Assert.False(reopened.HasKey("hints"));
    }

    /// <summary>
    /// Each row holds a name, the frames and the final content in Describe's form, sorted by key.
    /// Order inside a frame counts: in "delete all keeps later writes" the first frame stores a and
    /// b, then the second sets c, clears everything and sets b to 5, which leaves only "b=i:5".
    /// </summary>
    public static TheoryData<string, string[], string> Frames => new()
    {
        // Each frame is a list of operations: "k=i:5", "k=f:0.5", "k=s:text", "-k" (delete), "*" (delete all).
        { "last write wins", ["a=i:1 a=i:2 a=s:two"], "a=s:two" },
        { "write then delete", ["a=i:1 b=i:2", "b=i:3 -b"], "a=i:1" },
        { "delete then write", ["a=i:1", "-a a=i:4"], "a=i:4" },
        { "back to the stored value", ["a=i:1", "a=i:2 a=i:1 b=f:0.5"], "a=i:1 b=f:0.5" },
        { "delete all keeps later writes", ["a=i:1 b=i:2", "c=i:3 * b=i:5"], "b=i:5" },
        { "delete all then rewrite the same", ["a=i:1 b=i:2", "* a=i:1"], "a=i:1" },
        { "delete all alone", ["a=i:1 b=s:x", "*"], "" },
        { "delete all on an empty store", ["*", "a=i:1"], "a=i:1" },
        { "delete a missing key", ["-a", "a=s:"], "a=s:" },
        { "many frames", ["a=i:1", "a=i:2", "b=i:3", "-a", "a=f:2.5"], "a=f:2.5 b=i:3" },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void CommittedFramesReopenAsWritten(string name, string[] frames, string expected)
    {
        using (var store = SqliteStore.Open(StorePath))
        {
            foreach (var frame in frames)
            {
                Apply(store, frame);
                store.Commit();
                // Compared after each commit, so a frame that is saved wrongly cannot be hidden by
                // a later one.
                Assert.Equal(Describe(store), ReadFile());
            }

            Assert.Equal(expected, Describe(store));
        }

        using var reopened = SqliteStore.Open(StorePath);
        // Assert.True is used because it takes a message, which names the failing row.
        Assert.True(expected == Describe(reopened), name);
    }

    [Fact]
    public void WritesReachTheFileOnlyAtCommit()
    {
        using var writer = SqliteStore.Open(StorePath);
        writer.SetInt("a", 1);
        writer.Commit();
        writer.SetInt("a", 2);
        writer.SetInt("b", 3);
        // Both new writes are still pending, so the file must show neither the changed a nor the
        // added b.
        Assert.Equal("a=i:1", ReadFile());

        writer.Commit();
        Assert.Equal("a=i:2 b=i:3", ReadFile());
        Assert.False(writer.HasPendingWrites);
    }

    /// <summary>
    /// The cases fail at different depths: the first two have no valid database header, the
    /// truncated one begins like a real database, and the foreign one is a sound database whose
    /// store table has other columns.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "not a database", "this is not a database, just some text that is long enough"u8.ToArray() },
        { "empty header", new byte[4096] },
        { "truncated", TruncatedDatabase() },
        { "foreign table", ForeignDatabase() },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileIsMovedAsideAndTheStoreStartsEmpty(string name, byte[] contents)
    {
        File.WriteAllBytes(StorePath, contents);
        // A stale journal beside the bad file must not leak into the new one.
        File.WriteAllBytes(StorePath + "-wal", [1, 2, 3]);

        using (var store = SqliteStore.Open(StorePath))
        {
            Assert.True(store.IsPersistent, name);
            Assert.Equal(Nightreel.Engine.Storage.StoreCondition.Reset, store.Condition);
            Assert.Equal(Path.GetFileName(store.MovedAsidePath), store.Detail);
            Assert.Empty(store.Values);
            Assert.NotNull(store.MovedAsidePath);
            Assert.StartsWith(StorePath + ".bad-", store.MovedAsidePath);
            // The moved file must keep its bytes unchanged, so that nothing the player had is lost
            // by the reset.
            Assert.Equal(contents, File.ReadAllBytes(store.MovedAsidePath));
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(StorePath));
            store.SetString("Language", "fr");
        }

        // The second open shows that the replacement is a working database: it keeps the new value
        // and is not moved aside again.
        using var reopened = SqliteStore.Open(StorePath);
        Assert.Equal("fr", reopened.GetString("Language"));
        Assert.Null(reopened.MovedAsidePath);
    }

    [Fact]
    public void AnUnusableFolderLeavesAStoreInMemory()
    {
        // A path that runs through an ordinary file cannot be created as a folder, so opening
        // fails without relying on permissions.
        var blocker = folder.File("blocker");
        File.WriteAllText(blocker, "a file where a folder should be");

        using var store = SqliteStore.Open(Path.Combine(blocker, "sub", "store.db"));
        Assert.False(store.IsPersistent);
        store.SetInt("a", 1);
        // Commit has no file to write to here, yet it must not throw or drop the value.
        store.Commit();
        Assert.Equal(1, store.GetInt("a"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void OpeningCreatesMissingFoldersAndUsesTheWriteAheadJournal()
    {
        var nested = Path.Combine(folder.Path, "a", "b", "store.db");
        using (var store = SqliteStore.Open(nested))
        {
            Assert.True(store.IsPersistent);
        }

        // Write-ahead mode is recorded in the database file, so a separate plain connection can
        // see it. Pooling is off so that disposing really closes the file before the folder is
        // deleted.
        using var connection = new SqliteConnection("Data Source=" + nested + ";Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", command.ExecuteScalar());
    }

    /// <summary>What another process would read from the file now.</summary>
    private string ReadFile()
    {
        // VACUUM INTO writes the committed state to a new file, including what is still in the
        // write-ahead journal, which a plain copy of the main file would miss. It refuses a target
        // that already has content, hence the fresh name for each call. Opening the copy also
        // keeps a second store away from the writer's file.
        var copy = folder.File("copy-" + Guid.NewGuid().ToString("N") + ".db");
        using (var connection = new SqliteConnection("Data Source=" + StorePath + ";Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "VACUUM INTO $path";
            command.Parameters.AddWithValue("$path", copy);
            command.ExecuteNonQuery();
        }

        using var store = SqliteStore.Open(copy);
        return Describe(store);
    }

    private static void Apply(SqliteStore store, string frame)
    {
        // Operations are separated by spaces, so a value in this notation cannot contain one.
        foreach (var op in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (op == "*")
            {
                store.DeleteAll();
            }
            else if (op[0] == '-')
            {
                store.DeleteKey(op[1..]);
            }
            else
            {
                // "a=f:2.5" splits at the first '=' into key "a" and rest "f:2.5"; rest[0] picks
                // the type and rest[2..] is the value. For "a=s:" the value is the empty string.
                var (key, rest) = (op[..op.IndexOf('=')], op[(op.IndexOf('=') + 1)..]);
                var value = rest[2..];
                switch (rest[0])
                {
                    case 'i':
                        store.SetInt(key, int.Parse(value));
                        break;
                    case 'f':
                        store.SetFloat(key, float.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
                        break;
                    default:
                        store.SetString(key, value);
                        break;
                }
            }
        }
    }

    /// <summary>
    /// Ordinal sorting makes the text independent of the store's own order, and the type prefix
    /// keeps the number 1 ("i:1") apart from the text "1" ("s:1"). An empty store gives "".
    /// </summary>
    private static string Describe(SqliteStore store) => string.Join(' ', store.Values
        .OrderBy(p => p.Key, StringComparer.Ordinal)
        .Select(p => p.Key + "=" + p.Value switch
        {
            int i => "i:" + i,
            float f => "f:" + f.ToString(System.Globalization.CultureInfo.InvariantCulture),
            var s => "s:" + s,
        }));

    /// <summary>
    /// 2,000 values of 100 characters fill many pages, so the first half keeps a valid header but
    /// lacks pages that the header counts.
    /// </summary>
    private static byte[] TruncatedDatabase()
    {
        using var folder = new TempFolder();
        var path = folder.File("full.db");
        using (var store = SqliteStore.Open(path))
        {
            for (var i = 0; i < 2000; i++)
            {
                store.SetString("key" + i, new string('x', 100));
            }
        }

        // Read only after the store is disposed, as closing the last connection normally moves the
        // journal's content into the main file.
        var bytes = File.ReadAllBytes(path);
        return bytes[..(bytes.Length / 2)];
    }

    /// <summary>
    /// Built with plain SQL so that the table shares only its name with the store's own.
    /// </summary>
    private static byte[] ForeignDatabase()
    {
        using var folder = new TempFolder();
        var path = folder.File("foreign.db");
        using (var connection = new SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "CREATE TABLE store (id INTEGER PRIMARY KEY, payload BLOB)";
            command.ExecuteNonQuery();
        }

        return File.ReadAllBytes(path);
    }
}
