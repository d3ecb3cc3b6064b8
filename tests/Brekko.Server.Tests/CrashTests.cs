/*
 * Runs the server under many parallel writers, kills it, and starts it again on the same storage
 * to compare what it kept with what it had acknowledged. Each writer saves one player's game again
 * and again and notes the last revision answered with 200. After the kill the writers are awaited,
 * so those notes are final before the second server is asked for each game.
 */
using System.Diagnostics;

namespace Brekko.Server.Tests;

/// <summary>The server killed outright while players write their saved games.</summary>
public class CrashTests
{
    [Theory]
    [MemberData(nameof(StoreCases.All), MemberType = typeof(StoreCases))]
    public async Task AKilledServerLosesNoSavedGameItAcknowledged(string store)
    {
        using var temp = new TempFolder();
        const int players = 24;
        var acked = new long[players];
        ServerProcess.Account[] accounts;
        // Kept outside the block because the second server must open the same database as the
        // first.
        string? postgres;
        using (var server = StoreCases.Start(store, temp.Path))
        {
            postgres = server.Postgres;
            accounts = await Task.WhenAll(Enumerable.Range(0, players).Select(_ => server.Register()));
            using var stop = new CancellationTokenSource();
            var writers = Enumerable.Range(0, players).Select(i => Task.Run(async () =>
            {
                long revision = 0;
                while (!stop.IsCancellationRequested)
                {
                    try
                    {
                        var (status, _) = await server.PutGame(accounts[i], $"player {i} revision {revision + 1}", revision);
                        if (status != 200) break;
                        // Noted only after a 200, so the slot never runs ahead of what the server
                        // confirmed.
                        acked[i] = ++revision;
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                    {
                        break;
                    }
                }
            })).ToArray();
            // The kill comes after 360 acknowledged writes in total (24 players times 15), or
            // after ten seconds on a slow machine.
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(10) && acked.Sum() < players * 15) await Task.Delay(20);
            // The kill goes before the cancel so that writers are still busy when the server dies.
            server.Kill();
            stop.Cancel();
            await Task.WhenAll(writers);
        }
        Assert.True(acked.All(a => a > 0), "every player got some writes acknowledged before the kill");

        using var again = new ServerProcess(temp.Path, postgres);
        for (var i = 0; i < players; i++)
        {
            var game = await again.GetGame(accounts[i]);
            Assert.NotNull(game);
            var (revision, data) = game.Value;
            // The last acknowledged write is there, or the one in flight at the kill, whole.
            Assert.InRange(revision, acked[i], acked[i] + 1);
            Assert.Equal($"player {i} revision {revision}", data);
        }
    }
}
