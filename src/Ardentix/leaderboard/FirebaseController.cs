using Ardentix.Database;
using Ardentix.Engine;

namespace Ardentix.Leaderboard;

/// <summary>Starts the database as soon as the scene is built.</summary>
public sealed class FirebaseController : Component
{
    protected override void OnCreated() => Scene.Services.Get<RealtimeDatabase>().Initialize();
}
