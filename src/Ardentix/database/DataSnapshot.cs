using System.Globalization;
using System.Text.Json;

namespace Ardentix.Database;

/// <summary>The value read once from a reference, with its children in key order.</summary>
public sealed class DataSnapshot
{
    private readonly JsonElement _value;
    private DataSnapshot[]? _children;

    private DataSnapshot(DatabaseReference reference, string? key, JsonElement value)
    {
        Reference = reference;
        Key = key;
        _value = value;
    }

    public DatabaseReference Reference { get; }

    /// <summary>The last name of the path read; null at the root.</summary>
    public string? Key { get; }

    /// <summary>Whether there is a value here.</summary>
    public bool Exists => _value.ValueKind is not (JsonValueKind.Null or JsonValueKind.Undefined);

    /// <summary>The children (of an object or array value), keys that are integers first.</summary>
    public IEnumerable<DataSnapshot> Children => _children ??= BuildChildren();

    public int ChildrenCount => Children is DataSnapshot[] array ? array.Length : 0;

    public bool HasChildren => ChildrenCount > 0;

    /// <summary>The child named <paramref name="name"/>; one that does not exist when absent.</summary>
    public DataSnapshot Child(string name)
    {
        var reference = Reference.Child(name);
        foreach (var child in Children)
        {
            if (child.Key == name)
                return child;
        }
        return new DataSnapshot(reference, name, default);
    }

    /// <summary>The value as JSON text, or null when there is none.</summary>
    public string? GetRawJsonValue() => Exists ? _value.GetRawText() : null;

    internal static DataSnapshot Parse(DatabaseReference reference, string json)
    {
        using var document = JsonDocument.Parse(json);
        return new DataSnapshot(reference, reference.Key, document.RootElement.Clone());
    }

    private DataSnapshot[] BuildChildren()
    {
        switch (_value.ValueKind)
        {
            case JsonValueKind.Object:
            {
                var list = new List<DataSnapshot>();
                foreach (var property in _value.EnumerateObject())
                {
                    if (property.Value.ValueKind == JsonValueKind.Null)
                        continue;
                    list.Add(new DataSnapshot(ChildReference(property.Name), property.Name, property.Value));
                }
                list.Sort((a, b) => DatabaseKeyOrder.Instance.Compare(a.Key, b.Key));
                return [.. list];
            }
            case JsonValueKind.Array:
            {
                var list = new List<DataSnapshot>();
                var index = 0;
                foreach (var item in _value.EnumerateArray())
                {
                    var key = index.ToString(CultureInfo.InvariantCulture);
                    index++;
                    if (item.ValueKind != JsonValueKind.Null)
                        list.Add(new DataSnapshot(ChildReference(key), key, item));
                }
                return [.. list];
            }
            default:
                return [];
        }
    }

    // A key the server sent that is no valid name still shows as a child; it just has no
    // reference of its own below this one.
    private DatabaseReference ChildReference(string key) =>
        DatabasePath.Problem(key) is null ? Reference.Child(key) : Reference;
}
