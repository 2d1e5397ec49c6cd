/*
 * Lets sixteen threads ask GameKeys.OfGame for the key of one new game at the same moment, then
 * compares what they got with the file on disk.
 */
using Desktop;

namespace GameHost.Desktop.Tests;

public class GameKeysTests
{
    [Fact]
    public void PacksOfOneGameAtOnceAllSealWithTheOneKeyMadeForIt()
    {
        // A fresh name guarantees that no key exists yet.
        var name = "keys-at-once-" + Guid.NewGuid().ToString("N");
        const int packs = 16;
        // Holds every thread until all have arrived, which makes the race likely.
        using var start = new Barrier(packs);
        var results = new (string Hex, string Path, bool Made)[packs];
        var errors = new Exception?[packs];
        var threads = Enumerable.Range(0, packs).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            try
            {
                var key = GameKeys.OfGame(name, out var path, out var made);
                results[i] = (key.ToHex(), path, made);
            }
            catch (Exception e)
            {
                // An exception that escaped a thread would end the test process, so it is kept for
                // the assertion.
                errors[i] = e;
            }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        Assert.All(errors, e => Assert.Null(e));
        Assert.Single(results.Select(r => r.Hex).Distinct());
        Assert.Single(results, r => r.Made);
        Assert.Equal(results[0].Hex, File.ReadAllText(results[0].Path).Trim());
        // No temporary file of the key may remain.
        Assert.Empty(Directory.EnumerateFiles(GameKeys.Folder, $".{name}*"));
        File.Delete(results[0].Path);
    }
}
