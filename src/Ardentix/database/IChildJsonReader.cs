namespace Ardentix.Database;

/// <summary>
/// Takes the children of a node one at a time, as they arrive, so a large node is never held
/// whole. Called on whatever thread the backend reads on.
/// </summary>
public interface IChildJsonReader
{
    /// <summary>A read (or a retry of it) begins: forget any child taken so far.</summary>
    void Begin();

    /// <summary>
    /// One child: its key and its value as UTF-8 JSON. The bytes are valid only during the call,
    /// and are not valid JSON when the store holds a broken value there.
    /// </summary>
    void Child(string key, ReadOnlySpan<byte> json);
}
