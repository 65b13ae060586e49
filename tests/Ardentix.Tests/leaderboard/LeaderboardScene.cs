/*
 * Builds a small scene with the leaderboard, its statistics and the Firebase controller, so tests
 * can run them without the rest of the app. The constructor registers the services, then creates
 * and links the components in one build scope. Tests then call Settle, which steps frames until
 * the database is connected and no write is pending, and look at the outcome through Records or
 * StoredBest.
 */
using Ardentix.Database;
using Ardentix.DeviceInfo;
using Ardentix.Engine;
using Ardentix.Leaderboard;
using Ardentix.Platform;
using Ardentix.Tests.Platform;

namespace Ardentix.Tests.Leaderboard;

/// <summary>
/// The leaderboard record's part of the scene in a headless host, over the embedded database in a
/// temp folder (or a given backend), with in-memory preferences and fixed device facts.
/// </summary>
public sealed class LeaderboardScene : IDisposable
{
    /// <summary>
    /// Created even when a backend is passed in; it then simply stays unused until Dispose.
    /// </summary>
    private readonly TempFolder _folder = new();

    public LeaderboardScene(InMemoryPreferences? preferences = null, IDatabaseBackend? backend = null)
    {
        Preferences = preferences ?? new InMemoryPreferences();
        Database = new RealtimeDatabase(backend ?? new SqliteDatabaseBackend(_folder.Path));
        // Host, Facts and Log have initialisers, so they exist before this body runs. The services
        // are registered before the first component is added.
        var services = Host.Scene.Services;
        services.Register<IPreferences>(Preferences);
        services.Register<IDeviceFacts>(Facts);
        services.Register(Database);
        services.Register(Log.CreateLoggerFactory());

        var scene = Host.Scene;
        // The references between components are set inside this scope, so they are in place when
        // the build ends.
        using (scene.BeginBuild())
        {
            scene.CreateObject("Firebase").AddComponent<FirebaseController>();
            var leaderboard = scene.CreateObject("Leaderboard");
            Leaderboard = leaderboard.AddComponent<LeaderboardFirebase>();
            Leaderboard._leadeboardCanvas = scene.CreateObject("Canvas", leaderboard, active: false);
            Statistics = scene.CreateObject("Statistics").AddComponent<UsersStatistics>();
            Statistics._leaderboardFirebase = Leaderboard;
        }
    }

    public HeadlessHost Host { get; } = new();

    public InMemoryPreferences Preferences { get; }

    public FixedDeviceFacts Facts { get; } = new()
    {
        DeviceModel = "LENOVO ThinkPad T14",
        GraphicsDeviceName = "Mesa Intel(R) UHD Graphics",
        ProcessorCount = 8,
        ProcessorType = "Intel(R) Core(TM) i7-10510U CPU @ 1.80GHz",
        ProcessorFrequency = 4000,
        SystemMemorySize = 15822,
        DeviceUniqueIdentifier = "0f1e2d3c4b5a69788796a5b4c3d2e1f0",
    };

    public CapturedLog Log { get; } = new();

    public RealtimeDatabase Database { get; }

    public LeaderboardFirebase Leaderboard { get; }

    public UsersStatistics Statistics { get; }

    public int StoredBest => Preferences.GetInt(UsersStatistics.LeaderboardValueKey);

    /// <summary>Steps frames, letting real time pass for the database, until the last write has ended.</summary>
    public async Task Settle()
    {
        for (var waited = RealTimePatience.Start(); waited.HasTimeLeft();)
        {
            Host.Step();
            // A scene that has started no write counts as settled once it has its database
            // reference. IsCompleted is also true for a failed or cancelled write, so returning
            // means that the write ended, not that it succeeded.
            if (Leaderboard._databaseReference is not null && Leaderboard.LastWrite is null or { IsCompleted: true })
                return;
            // Stepping moves only the scene's time; the database needs real time to finish.
            await Task.Delay(1);
        }
        throw new TimeoutException("the leaderboard write did not end");
    }

    /// <summary>The records under "anti-rating", by key, read straight from the database.</summary>
    public async Task<Dictionary<string, UserFirebaseData>> Records()
    {
        // Goes past the leaderboard component, so tests see what was stored and not what the
        // component holds in memory.
        var snapshot = await Database.RootReference.Child("anti-rating").GetValueAsync();
        return snapshot.Children.ToDictionary(c => c.Key!, c => UserFirebaseData.FromJson(c.GetRawJsonValue()!));
    }

    public void Dispose()
    {
        // The database goes first, because its file lies in the folder that is deleted next.
        Database.Dispose();
        _folder.Dispose();
    }
}
