namespace Ardentix.Desktop;

/// <summary>Hands a web address to the desktop's default handler.</summary>
public interface IUrlOpener
{
    /// <summary>Opens an http or https address; any other address is refused and logged.</summary>
    /// <returns>Whether the address was handed on.</returns>
    bool Open(string address);
}
