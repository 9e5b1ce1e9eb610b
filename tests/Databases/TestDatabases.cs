using Ludo.Server.Storage;

namespace Ludo.Tests.Databases;

/// <summary>The databases one test made, removed together when the test is over (a test class holds one and disposes it).</summary>
public sealed class TestDatabases : IDisposable
{
    private readonly List<TestDatabase> made = [];

    /// <summary>A fresh, empty database on <paramref name="backend"/>, kept until this is disposed.</summary>
    public TestDatabase Make(string backend)
    {
        var database = TestDatabase.Create(backend);
        lock (made)
            made.Add(database);
        return database;
    }

    /// <summary>A handle on a fresh, empty database on <paramref name="backend"/>.</summary>
    public ServerDatabase Fresh(string backend) => Make(backend).Open();

    public void Dispose()
    {
        lock (made)
        {
            foreach (var database in made)
                database.Dispose();
            made.Clear();
        }
    }
}
