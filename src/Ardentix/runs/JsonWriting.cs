using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Ardentix.Runs;

/// <summary>
/// What every JSON document of a run and of the command line writes alike: a document made whole
/// into one text, and figures that may be missing. A missing or non-finite figure is null (or left
/// out), never a NaN, which the writer refuses with an exception.
/// </summary>
public static class JsonWriting
{
    /// <summary>
    /// The document <paramref name="write"/> writes, as text; <paramref name="relaxed"/> keeps "°C"
    /// and quotes readable, for output that is never HTML.
    /// </summary>
    public static string Document(Action<Utf8JsonWriter> write, bool indented = true, bool relaxed = false)
    {
        ArgumentNullException.ThrowIfNull(write);
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = indented, Encoder = relaxed ? JavaScriptEncoder.UnsafeRelaxedJsonEscaping : null }))
        {
            write(json);
        }

        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    public static void NumberOrNull(Utf8JsonWriter json, string name, double? value)
    {
        ArgumentNullException.ThrowIfNull(json);
        if (value is double v && double.IsFinite(v))
            json.WriteNumber(name, v);
        else
            json.WriteNull(name);
    }

    /// <summary>The figure rounded to <paramref name="digits"/> decimals, or null.</summary>
    public static void NumberOrNull(Utf8JsonWriter json, string name, double? value, int digits) =>
        NumberOrNull(json, name, value is double v ? Math.Round(v, digits) : null);

    /// <summary>The figure, or no key at all where there is none.</summary>
    public static void NumberOrSkip(Utf8JsonWriter json, string name, double? value)
    {
        ArgumentNullException.ThrowIfNull(json);
        if (value is double v && double.IsFinite(v))
            json.WriteNumber(name, v);
    }

    public static void BooleanOrNull(Utf8JsonWriter json, string name, bool? value)
    {
        ArgumentNullException.ThrowIfNull(json);
        if (value is bool b)
            json.WriteBoolean(name, b);
        else
            json.WriteNull(name);
    }

    /// <summary>An array of one object per item, each written by <paramref name="write"/>.</summary>
    public static void Objects<T>(Utf8JsonWriter json, string name, IEnumerable<T> items, Action<Utf8JsonWriter, T> write)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(write);
        json.WriteStartArray(name);
        foreach (T item in items)
        {
            json.WriteStartObject();
            write(json, item);
            json.WriteEndObject();
        }

        json.WriteEndArray();
    }
}
