using Honeyloft.LeaderboardService.Storage;

namespace Honeyloft.LeaderboardService.Tests;

/// <summary>A store on a SQLite board of its own, in a private folder made before each test and deleted after it.</summary>
public abstract class SqliteBoardTest(string folderPrefix) : IAsyncLifetime
{
    protected string Folder { get; } = Directory.CreateTempSubdirectory(folderPrefix).FullName;

    protected string DatabasePath => Path.Combine(Folder, "board.db");

    private protected SqliteDatabase Database { get; private set; } = null!;

    private protected LeaderboardStore Store { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Database = new SqliteDatabase(DatabasePath);
        Store = new LeaderboardStore(Database);
        await Store.InitializeAsync(CancellationToken.None);
    }

    public async Task DisposeAsync()
    {
        await Database.DisposeAsync();
        Directory.Delete(Folder, recursive: true);
    }
}
