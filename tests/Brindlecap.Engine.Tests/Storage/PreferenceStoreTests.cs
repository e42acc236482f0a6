/*
 * Checks that preferences carry over from one store to the next: ordinary writes, a leftover
 * temporary file and a damaged file replaced from its backup. The tests reopen the same path with
 * a fresh PreferenceStore, so those assertions rest on what reached the disk and not on the first
 * store's memory.
 */
using Brindlecap.Engine.Storage;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brindlecap.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("brindlecap-store");

    /// <summary>
    /// Hides System.IO.Path inside this class, hence the full name in the call to Combine.
    /// </summary>
    private string Path => System.IO.Path.Combine(_dir.FullName, "prefs.json");

    public void Dispose() => _dir.Delete(recursive: true);

    [Fact]
    public void EveryWriteIsOnDiskWhenItReturns()
    {
        var store = PreferenceStore.Open(Path, NullLogger.Instance);
        store.SetInt("coins", 10250);
        store.SetString("name", "Ada \"the\" ünïcode");
        store.SetInt("xp", 100);
        store.DeleteKey("xp");

        var again = PreferenceStore.Open(Path, NullLogger.Instance);
        Assert.Equal(PreferenceStore.LoadOutcome.Loaded, again.Outcome);
        Assert.Equal(10250, again.GetInt("coins", 10000));
        Assert.Equal("Ada \"the\" ünïcode", again.GetString("name"));
        Assert.False(again.HasKey("xp"));
    }

    [Fact]
    public void ATemporaryFileLeftByAKilledWriteIsIgnored()
    {
        PreferenceStore.Open(Path, NullLogger.Instance).SetInt("coins", 777);
        File.WriteAllText(Path + ".tmp", "{ \"ints\": { \"coins\": 1");
        var store = PreferenceStore.Open(Path, NullLogger.Instance);
        Assert.Equal(777, store.GetInt("coins"));
        // The leftover must not block later writes either, so this one has to get through with the
        // temporary file still in place.
        store.SetInt("xp", 5);
        Assert.Equal(5, PreferenceStore.Open(Path, NullLogger.Instance).GetInt("xp"));
    }

    /// <summary>
    /// The cases are JSON cut off midway, valid JSON with an array at the root, a string where a
    /// number belongs, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ \"ints\": { \"coins\": 12")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"ints\": { \"coins\": \"many\" } }")]
    [InlineData("")]
    public void ADamagedFileIsKeptAsideAndTheBalanceComesBackFromTheBackup(string damage)
    {
        PreferenceStore.Open(Path, NullLogger.Instance).SetInt("coins", 31337);
        PreferenceStore.Open(Path, NullLogger.Instance); // a good start refreshes the backup
        File.WriteAllText(Path, damage);

        var store = PreferenceStore.Open(Path, NullLogger.Instance);
        Assert.Equal(PreferenceStore.LoadOutcome.RestoredFromBackup, store.Outcome);
        Assert.Equal(31337, store.GetInt("coins", 10000));
        Assert.Equal(damage, File.ReadAllText(store.DamagedCopy!));
        // A further Open must find the balance as well, so the restore has to outlast the store
        // that made it.
        Assert.Equal(31337, PreferenceStore.Open(Path, NullLogger.Instance).GetInt("coins", 10000));
    }
}
