using Ardentix.Database;

namespace Ardentix.Tests.Database;

public sealed class DatabaseBackendFactoryTests
{
    private static readonly string DataDir = Path.Combine(Path.GetTempPath(), "ardentix-factory-" + Guid.NewGuid().ToString("N"));

    [Theory]
    [InlineData(null, typeof(SqliteDatabaseBackend))]
    [InlineData("  ", typeof(SqliteDatabaseBackend))]
    [InlineData("https://db.invalid", typeof(RestDatabaseBackend))]
    [InlineData("https://db.invalid/some/base/", typeof(RestDatabaseBackend))]
    [InlineData("http://127.0.0.1:9000", typeof(RestDatabaseBackend))]
    [InlineData("http://db.invalid", typeof(UnavailableDatabaseBackend))]
    [InlineData("http://localhost:9000", typeof(UnavailableDatabaseBackend))]
    [InlineData("ftp://db.invalid", typeof(UnavailableDatabaseBackend))]
    [InlineData("https://user:secret@db.invalid", typeof(UnavailableDatabaseBackend))]
    [InlineData("https://db.invalid/?auth=secret", typeof(UnavailableDatabaseBackend))]
    [InlineData("not a url", typeof(UnavailableDatabaseBackend))]
    public void TheEnvironmentPicksTheBackend(string? url, Type expected)
    {
        var logs = new RecordingLoggerFactory();
        using var backend = DatabaseBackendFactory.Create(
            name => name == DatabaseBackendFactory.UrlVariable ? url : null, DataDir, logs);

        Assert.IsType(expected, backend);
        Assert.DoesNotContain("secret", logs.AllText);
    }

    [Fact]
    public async Task UnusableSettingsReportTheReasonAndFailEveryOperation()
    {
        var logs = new RecordingLoggerFactory();
        using var database = new RealtimeDatabase(DatabaseBackendFactory.Create(
            name => name == DatabaseBackendFactory.UrlVariable ? "http://db.invalid" : null, DataDir, logs), logs);

        Assert.Equal(DependencyStatus.UnavailableOther, await database.CheckAndFixDependenciesAsync());
        var error = await Assert.ThrowsAsync<DatabaseException>(() => database.RootReference.Child("a").SetRawJsonValueAsync("1"));

        Assert.Contains("https", error.Message);
        Assert.Contains(logs.Lines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Error && l.Text.Contains("must use https"));
    }
}
