/*
 * Starts two whole servers on one database, one Redis prefix and one token key, then writes
 * through one and reads through the other. Scores and ranks are asserted straight after the write
 * is answered, while a changed name is polled for with Eventually. The steps build on each other:
 * the later ranks depend on the scores submitted before.
 */
using System.Net.Http.Json;
using GulpCity.Wire;

namespace GulpCity.Server.Tests.Ranking;

/// <summary>Two servers on one PostgreSQL and one Redis, as behind one address: whatever one is told, the other answers.</summary>
public sealed class SharedInstancesTests
{
    static async Task<TestServer> StartAsync(string postgres, string prefix, string key) =>
        await TestServer.StartAsync(s =>
        {
            s.Postgres = postgres;
            s.Redis = TestRedis.Address;
            s.RedisPrefix = prefix;
            s.TokenKey = key;
        });

    /// <summary>
    /// Tries the condition first and checks the clock after a miss, so one that already holds
    /// passes at once. After 20 s it fails with the given text; an exception from the condition
    /// ends the wait immediately.
    /// </summary>
    static async Task Eventually(Func<Task<bool>> ok, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!await ok())
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting: {what}");
            await Task.Delay(20);
        }
    }

    [RedisPostgresFact]
    public async Task A_write_on_one_instance_is_seen_on_the_other()
    {
        await using var pg = await PostgresTestDatabase.CreateAsync();
        string prefix = TestRedis.NewPrefix();
        // One random key for both servers, because a token handed out by one is presented to the
        // other further down.
        string key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        try
        {
            // Declared inside the try, so both servers are stopped before the finally drops their
            // Redis keys. The database, declared outside, goes last.
            await using var a = await StartAsync(pg.ConnectionString, prefix, key);
            await using var b = await StartAsync(pg.ConnectionString, prefix, key);

            // Signed up on A, known to B at once: the token is B's as much as A's.
            var ann = await a.SignInAsync("device-ann", TestServer.NewSecret(), "Ann");
            var bob = await b.SignInAsync("device-bob", TestServer.NewSecret(), "Bob");
            Assert.Equal(200, (await a.SubmitAsync(ann.Token, 500)).Status);
            var (status, answer, _) = await b.SubmitAsync(bob.Token, 700);
            Assert.Equal(200, status);
            Assert.Equal(1, answer!.Rank);

            // Each instance, asked after the other answered, shows the other's write with the same ranks.
            foreach (var server in new[] { a, b })
            {
                var (s, top, _) = await server.CallAsync<LeaderboardPage>(HttpMethod.Get, Routes.Top(ServerSettings.GameBoardId, 10));
                Assert.Equal(200, s);
                Assert.Equal([(1L, "Bob", 700L), (2L, "Ann", 500L)], top!.Entries.Select(e => (e.Rank, e.Name, e.Score)));
            }
            Assert.Equal(200, (await a.SubmitAsync(ann.Token, 900)).Status);
            // Ann signed up and submitted on A but asks B with her token. Her 900 must already
            // have passed Bob's 700, and with one neighbour each way the window holds just the two
            // of them.
            var (_, around, _) = await b.CallAsync<LeaderboardPage>(HttpMethod.Get, Routes.AroundMe(ServerSettings.GameBoardId, 1), token: ann.Token);
            Assert.Equal((1L, 900L), (around!.Me!.Rank, around.Me.Score));
            Assert.Equal(["Ann", "Bob"], around.Entries.Select(e => e.Name));

            // A rename on B reaches A's answers.
            Assert.Equal(200, (await b.CallAsync<ProfileAnswer>(HttpMethod.Put, Routes.MyName, new RenameRequest("Bobby"), bob.Token)).Status);
            // Polled, not asserted at once: the other instance may go on giving the old name for a
            // moment.
            await Eventually(async () =>
            {
                var (_, p, _) = await a.CallAsync<ProfilesAnswer>(HttpMethod.Post, Routes.Profiles, new ProfilesRequest([bob.PlayerId]));
                return p!.Profiles.Single().Name == "Bobby";
            }, "the new name on the other instance");
        }
        finally { await TestRedis.DropAsync(prefix); }
    }
}
