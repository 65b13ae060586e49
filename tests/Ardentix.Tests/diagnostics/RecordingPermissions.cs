using Ardentix.Desktop;

namespace Ardentix.Tests.Diagnostics;

/// <summary>Permissions that are all granted or all refused, remembering each request.</summary>
public sealed class RecordingPermissions(bool granted) : IRuntimePermissions
{
    public List<string> Requested { get; } = [];

    public bool Granted { get; set; } = granted;

    public bool HasUserAuthorizedPermission(string permission) => Granted;

    public void RequestUserPermission(string permission) => Requested.Add(permission);
}
