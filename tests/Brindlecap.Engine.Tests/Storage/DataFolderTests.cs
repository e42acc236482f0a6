/*
 * Claims the same temporary data folder several times within one process and checks the copy
 * number and path each claim gets, then checks that a path taken by a plain file is refused. A
 * claim lasts until it is disposed, so which folders are taken at a given step follows from the
 * using scopes. Each test has its own directory, which Dispose deletes.
 */
using Brindlecap.Engine.Storage;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brindlecap.Engine.Tests.Storage;

/// <summary>One copy per data folder: later copies get profiles of their own, a released folder is free again.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("datafolder-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void ASecondCopyPlaysOnItsOwnProfileAndNeverWritesTheFirstsFile()
    {
        using var first = DataFolder.Claim(_dir);
        var firstPrefs = PreferenceStore.Open(Path.Combine(first.Path, "prefs.json"), NullLogger.Instance);
        firstPrefs.SetInt("coins", 20500);

        using (var second = DataFolder.Claim(_dir))
        {
            Assert.Equal((1, 2), (first.Copy, second.Copy));
            Assert.Equal(_dir, first.Path);
            Assert.Equal(Path.Combine(_dir, "copies", "2"), second.Path);
            using var third = DataFolder.Claim(_dir);
            Assert.Equal(3, third.Copy);
            var secondPrefs = PreferenceStore.Open(Path.Combine(second.Path, "prefs.json"), NullLogger.Instance);
            // Getting the default back shows that the second profile has no coins yet; 20500 would
            // mean both copies share a file.
            Assert.Equal(10000, secondPrefs.GetInt("coins", 10000));
            secondPrefs.SetInt("xp", 100);
        }

        firstPrefs.SetInt("xp", 50);
        var reread = PreferenceStore.Open(Path.Combine(_dir, "prefs.json"), NullLogger.Instance);
        Assert.Equal((20500, 50), (reread.GetInt("coins"), reread.GetInt("xp")));
        // Released by hand so that the next claim can be number 1. The using disposes it again at
        // the end of the test, so a second Dispose must do no harm.
        first.Dispose();
        using var after = DataFolder.Claim(_dir);
        Assert.Equal(1, after.Copy);
    }

    [Fact]
    public void AFileInThePlaceOfTheFolderIsAClearError()
    {
        var file = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(file, "x");
        var e = Assert.Throws<DataFolderException>(() => DataFolder.Claim(file));
        Assert.Contains("is a file", e.Message);
    }
}
