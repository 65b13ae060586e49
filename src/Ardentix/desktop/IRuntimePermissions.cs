namespace Ardentix.Desktop;

/// <summary>The operating system's runtime permissions by name.</summary>
public interface IRuntimePermissions
{
    bool HasUserAuthorizedPermission(string permission);

    /// <summary>Asks for the permission; the answer is not waited for.</summary>
    void RequestUserPermission(string permission);
}
