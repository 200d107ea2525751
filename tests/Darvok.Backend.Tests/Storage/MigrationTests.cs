/*
 * Checks that the embedded migrations are numbered 1, 2, 3 and so on in the order listed, and that
 * a second backend started on the same SQLite or Postgres database finds the player stored through
 * the first and logs no applied migration.
 */
using Darvok.Backend.Storage;
using Darvok.Backend.Tests.Infrastructure;

namespace Darvok.Backend.Tests.Storage;

public sealed class MigrationTests
{
    [Fact]
    public void Migrations_are_numbered_without_gaps()
    {
        var versions = MigrationRunner.Embedded().Select(m => m.Version).ToList();
        Assert.NotEmpty(versions);
        // Sequence equality also covers order and duplicates: versions 1, 3 are compared with 1, 2
        // and fail.
        Assert.Equal(Enumerable.Range(1, versions.Count), versions);
    }

    [Theory]
    [SqliteDatabase]
    [PostgresDatabase]
    public async Task Restart_on_the_same_database_keeps_the_data_and_applies_nothing_twice(DatabaseKind kind)
    {
        await using var database = await TestDatabase.CreateAsync(kind);
        var wallet = TestWallet.Random();
        int userId;
        var first = await TestBackend.StartOnAsync(database);
        try
        {
            userId = (await Player.SignInAsync(first, wallet, tickets: 77)).Login.id;
        }
        finally
        {
            // The first backend is stopped and disposed before the second starts, so the two never
            // run on the database together.
            await first.App.StopAsync();
            await first.App.DisposeAsync();
        }

        var second = await TestBackend.StartOnAsync(database);
        try
        {
            var again = await Player.SignInAsync(second, wallet);
            Assert.Equal(userId, again.Login.id);
            Assert.Equal(77, again.Login.game_ticket);
            Assert.DoesNotContain(second.Logs.Lines, line => line.Contains("Applied database migration", StringComparison.Ordinal));
        }
        finally
        {
            await second.App.StopAsync();
            await second.App.DisposeAsync();
        }
    }
}
