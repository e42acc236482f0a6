/*
 * Puts PreferenceStore through damaged files, a missing backup, a byte order mark and failing
 * writes, then checks the load outcome, values, kept copies and log lines. The stores in a test
 * share one prefs.json in a temporary folder, so each Open meets whatever the previous store or
 * raw file write left there. ListLogger collects the log entries of those stores in one list, so
 * log assertions cover the whole test so far.
 */
using Brindlecap.Engine.Storage;
using Microsoft.Extensions.Logging;

namespace Brindlecap.Engine.Tests.Storage;

/// <summary>Damage beyond broken JSON: binary junk, out-of-range numbers, no usable backup.</summary>
public sealed class PreferenceStoreDamageTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("prefs-").FullName;
    private readonly ListLogger _log = new();

    private string PrefsPath => Path.Combine(_dir, "prefs.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The bytes come from a fixed formula (0, 73, 146, 219, 41 and so on), so a failure repeats
    /// exactly. The second case is well-formed JSON, but its number lies beyond the int maximum of
    /// 2147483647.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "random bytes", Enumerable.Range(0, 300).Select(i => (byte)(i * 73 % 251)).ToArray() },
        { "int out of range", "{\"ints\":{\"coins\":99999999999}}"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void JunkIsKeptAsideLoggedAndTheLastGoodBackupRestored(string what, byte[] content)
    {
        // The order matters: 20500 must be on disk before the second Open, and the junk must come
        // after it, or the backup would not hold the value.
        PreferenceStore.Open(PrefsPath, _log).SetInt("coins", 20500);
        PreferenceStore.Open(PrefsPath, _log); // a good start refreshes the backup
        File.WriteAllBytes(PrefsPath, content);

        var store = PreferenceStore.Open(PrefsPath, _log);

        Assert.Equal(PreferenceStore.LoadOutcome.RestoredFromBackup, store.Outcome);
        Assert.Equal(20500, store.GetInt("coins", 10000));
        Assert.NotNull(store.DamagedCopy);
        Assert.Equal(content, File.ReadAllBytes(store.DamagedCopy!));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("damaged"));
        // The label only names the case in the test results; the discard counts as a use of the
        // parameter.
        _ = what;
    }

    [Fact]
    public void WithNoUsableBackupTheStoreStartsFromDefaultsAndKeepsEveryDamagedCopy()
    {
        // No good start came before this, so there is no backup to restore from.
        File.WriteAllText(PrefsPath, "not json");
        var first = PreferenceStore.Open(PrefsPath, _log);
        Assert.Equal(PreferenceStore.LoadOutcome.Defaults, first.Outcome);
        Assert.Equal(10000, first.GetInt("coins", 10000));
        File.WriteAllText(PrefsPath, "still not json");
        var second = PreferenceStore.Open(PrefsPath, _log);
        // The two copies need different names even though the opens follow each other at once, or
        // the second would replace the first.
        Assert.NotEqual(first.DamagedCopy, second.DamagedCopy);
        Assert.Equal("not json", File.ReadAllText(first.DamagedCopy!));
        Assert.Equal("still not json", File.ReadAllText(second.DamagedCopy!));
    }

    [Fact]
    public void AFileWithAByteOrderMarkIsReadAsItIs()
    {
        // The first three bytes are the UTF-8 byte order mark, which must not make valid JSON
        // count as damage.
        File.WriteAllBytes(PrefsPath, [0xEF, 0xBB, 0xBF, .. "{\"version\":1,\"ints\":{\"coins\":20500},\"strings\":{\"name\":\"Ada\"}}"u8]);

        var store = PreferenceStore.Open(PrefsPath, _log);

        Assert.Equal(PreferenceStore.LoadOutcome.Loaded, store.Outcome);
        Assert.Equal((20500, "Ada"), (store.GetInt("coins", 10000), store.GetString("name")));
        Assert.Null(store.DamagedCopy);
        Assert.Empty(Directory.GetFiles(_dir, "prefs.json.damaged-*"));
    }

    [Fact]
    public void FailedWritesAreCountedLoggedOnceAndClearedByTheNextGoodWrite()
    {
        var store = PreferenceStore.Open(PrefsPath, _log);
        // A folder where the temporary file goes makes every write fail, even for a user who may write anywhere.
        Directory.CreateDirectory(PrefsPath + ".tmp");
        for (var i = 1; i <= 5; i++)
            store.SetInt("coins", 10000 + i);

        Assert.Equal(5, store.FailedWrites);
        Assert.NotNull(store.WriteError);
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Error);
        // The value in memory moves on to 10000 + 5 although none of the five writes succeeded.
        Assert.Equal(10005, store.GetInt("coins"));

        Directory.Delete(PrefsPath + ".tmp");
        // Only xp is set here, yet coins must reach the disk too: a write carries the whole store,
        // including what the failed writes left in memory.
        store.SetInt("xp", 50);
        Assert.Null(store.WriteError);
        var again = PreferenceStore.Open(PrefsPath, _log);
        Assert.Equal((10005, 50), (again.GetInt("coins"), again.GetInt("xp")));
    }

    private sealed class ListLogger : ILogger
    {
        public List<(LogLevel Level, string Text)> Lines { get; } = [];

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// Keeps the formatted message, which is what the assertions search; the exception is only
        /// handed to the formatter.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Lines.Add((logLevel, formatter(state, exception)));
    }
}
