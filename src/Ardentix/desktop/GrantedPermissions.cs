namespace Ardentix.Desktop;

/// <summary>A desktop app holds every permission it could ask for: each is granted, and asking does nothing.</summary>
public sealed class GrantedPermissions : IRuntimePermissions
{
    public static GrantedPermissions Instance { get; } = new();

    public bool HasUserAuthorizedPermission(string permission) => true;

    public void RequestUserPermission(string permission)
    {
    }
}
