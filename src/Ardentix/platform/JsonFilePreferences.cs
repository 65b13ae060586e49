using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Ardentix.Platform;

/// <summary>
/// The preferences store of the desktop: one JSON file, <c>preferences.json</c>, in the config
/// folder. Values are kept in memory; <see cref="Flush"/> replaces the file atomically. A file
/// that cannot be read is moved aside (kept for the user) and the store starts empty: it is never
/// overwritten in place.
/// </summary>
public sealed class JsonFilePreferences : PreferencesStore
{
    public const string FileName = "preferences.json";

    private readonly ILogger _logger;
    private readonly AtomicFileWriter _writer;

    // Set when the file on disk could not be read nor moved aside: it must not be replaced.
    private bool _fileUnsafeToReplace;

    // How long a save waits for another process's save to end.
    private static readonly TimeSpan LockTimeout = TimeSpan.FromSeconds(5);

    private readonly HashSet<string> _lowestWins = new(StringComparer.Ordinal);

    public JsonFilePreferences(string configDir, ILogger logger, AtomicFileWriter? writer = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(configDir);
        ArgumentNullException.ThrowIfNull(logger);
        FilePath = Path.Combine(Path.GetFullPath(configDir), FileName);
        _logger = logger;
        _writer = writer ?? AtomicFileWriter.Default;
        Load();
    }

    public string FilePath { get; }

    /// <summary>
    /// Marks an int key whose lowest value of 1 or more wins: a save reads the file first and
    /// keeps the lower of its value and this store's, so another process's better value is
    /// never written over with a stale one (the best score). Values below 1 count as none.
    /// </summary>
    public void KeepLowestOnSave(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (Gate)
            _lowestWins.Add(key);
    }

    /// <summary>
    /// Takes the lowest-wins values from the file as it stands now, as a save would, without
    /// writing; the value of <paramref name="key"/> afterwards.
    /// </summary>
    public int RefreshLowest(string key)
    {
        lock (Gate)
        {
            if (_lowestWins.Contains(key) && !_fileUnsafeToReplace && File.Exists(FilePath))
            {
                using var fileLock = PreferencesFileLock.Acquire(FilePath, LockTimeout);
                MergeLowest(ReadStoredInts());
            }
            return Values.GetInt(key);
        }
    }

    public override void Flush()
    {
        lock (Gate)
        {
            if (!HasUnsavedChanges)
                return;
            if (_fileUnsafeToReplace && !TrySetAside(FilePath, "it could not be read earlier"))
                throw new IOException($"{FilePath} could not be read and could not be moved aside; it is left unchanged.");
            _fileUnsafeToReplace = false;
            using var fileLock = PreferencesFileLock.Acquire(FilePath, LockTimeout);
            if (_lowestWins.Count > 0)
                MergeLowest(ReadStoredInts());
            _writer.Write(FilePath, Serialize());
            HasUnsavedChanges = false;
        }
    }

    private void MergeLowest(IReadOnlyDictionary<string, int>? stored)
    {
        if (stored is null)
            return;
        foreach (string key in _lowestWins)
        {
            if (!stored.TryGetValue(key, out int theirs) || theirs < 1)
                continue;
            int ours = Values.GetInt(key);
            if (ours < 1 || theirs < ours)
            {
                Values.SetInt(key, theirs);
                _logger.LogInformation("Preferences: {Key} {Theirs} in {Path} is lower than this process's {Ours}; kept {Theirs}", key, theirs, FilePath, ours, theirs);
            }
        }
    }

    // The ints of the file as another process left it; null when it cannot be read now (the
    // save then goes on with this store's values, as before).
    private Dictionary<string, int>? ReadStoredInts()
    {
        try
        {
            if (!File.Exists(FilePath))
                return null;
            ReadOnlySpan<byte> json = File.ReadAllBytes(FilePath);
            if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
                json = json[3..];
            using var document = JsonDocument.Parse(json.ToArray());
            if (!document.RootElement.TryGetProperty("ints", out var ints) || ints.ValueKind != JsonValueKind.Object)
                return null;
            var values = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var property in ints.EnumerateObject())
            {
                if (property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetInt32(out int value))
                    values[property.Name] = value;
            }
            return values;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            _logger.LogWarning("Preferences file {Path} could not be read before saving ({Reason}); saving this process's values", FilePath, e.Message);
            return null;
        }
    }

    private byte[] Serialize()
    {
        var file = new PreferencesFile
        {
            Ints = new SortedDictionary<string, int>(Values.Ints, StringComparer.Ordinal),
            Floats = new SortedDictionary<string, float>(Values.Floats, StringComparer.Ordinal),
            Strings = new SortedDictionary<string, string?>(StringComparer.Ordinal),
        };
        foreach (var pair in Values.Strings)
            file.Strings[pair.Key] = pair.Value;
        return JsonSerializer.SerializeToUtf8Bytes(file, PreferencesJsonContext.Default.PreferencesFile);
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath))
                return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            StartEmpty(e.Message);
            return;
        }

        // Editors may save a byte-order mark; it is not part of the JSON.
        ReadOnlyMemory<byte> json = bytes;
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            json = json[3..];
        try
        {
            using JsonDocument document = JsonDocument.Parse(json, DocumentOptions);
            if (Unusable(document.RootElement) is string problem)
            {
                StartEmpty(problem);
                return;
            }
            foreach (JsonProperty group in document.RootElement.EnumerateObject())
                LoadGroup(group);
        }
        catch (JsonException e)
        {
            StartEmpty(e.Message);
        }
    }

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static readonly string[] Groups = ["ints", "floats", "strings"];

    // The file's shape: anything but the three groups would be lost by the next save, so such a
    // file is kept aside whole rather than cut down.
    private static string? Unusable(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            return "the file holds no object";
        foreach (JsonProperty group in root.EnumerateObject())
        {
            if (!Groups.Contains(group.Name, StringComparer.Ordinal))
                return $"it has a member \"{UntrustedText.Printable(group.Name, 40)}\" that is no group of values";
        }
        return null;
    }

    // One value of the wrong type costs only itself: it is left out (so it reads as its default)
    // with a warning naming its key, and every other value is kept.
    private void LoadGroup(JsonProperty group)
    {
        if (group.Value.ValueKind == JsonValueKind.Null)
            return;
        if (group.Value.ValueKind != JsonValueKind.Object)
        {
            _logger.LogWarning("Preferences file {Path}: \"{Group}\" holds no values ({Value}); their defaults are used.", FilePath, group.Name, Shown(group.Value));
            return;
        }

        foreach (JsonProperty value in group.Value.EnumerateObject())
        {
            bool taken = group.Name switch
            {
                "ints" => TakeInt(value),
                "floats" => TakeFloat(value),
                _ => TakeString(value),
            };
            if (!taken)
            {
                string expected = group.Name switch { "ints" => "a whole number", "floats" => "a number", _ => "a text" };
                _logger.LogWarning("Preferences file {Path}: {Key} holds {Value}, not {Expected}; its default is used.",
                    FilePath, UntrustedText.Printable(value.Name, 80), Shown(value.Value), expected);
            }
        }
    }

    private bool TakeInt(JsonProperty value)
    {
        if (value.Value.ValueKind != JsonValueKind.Number || !value.Value.TryGetInt32(out int number))
            return false;
        Values.Ints[value.Name] = number;
        return true;
    }

    private bool TakeFloat(JsonProperty value)
    {
        float number;
        if (value.Value.ValueKind == JsonValueKind.Number)
        {
            // Beyond the range of a float is no value a setting can have.
            if (!value.Value.TryGetSingle(out number) || !float.IsFinite(number))
                return false;
        }
        else if (value.Value.ValueKind == JsonValueKind.String && value.Value.GetString() is "NaN" or "Infinity" or "-Infinity")
        {
            number = float.Parse(value.Value.GetString()!, System.Globalization.CultureInfo.InvariantCulture);
        }
        else
        {
            return false;
        }
        Values.SetFloat(value.Name, number);
        return true;
    }

    private bool TakeString(JsonProperty value)
    {
        if (value.Value.ValueKind == JsonValueKind.Null)
            return true;
        if (value.Value.ValueKind != JsonValueKind.String)
            return false;
        Values.SetString(value.Name, value.Value.GetString()!);
        return true;
    }

    private static string Shown(JsonElement value) => UntrustedText.Printable(value.GetRawText(), 80);

    private void StartEmpty(string reason)
    {
        Values.Clear();
        if (!TrySetAside(FilePath, reason))
        {
            _fileUnsafeToReplace = true;
            _logger.LogError("Preferences file {Path} could not be read ({Reason}) nor moved aside; starting with empty preferences and leaving the file unchanged.", FilePath, reason);
        }
    }

    private bool TrySetAside(string path, string reason)
    {
        for (int n = 1; n < 10000; n++)
        {
            string aside = $"{path}.corrupt-{n}";
            if (File.Exists(aside) || Directory.Exists(aside))
                continue;
            try
            {
                File.Move(path, aside, overwrite: false);
                _logger.LogWarning("Preferences file {Path} could not be read ({Reason}); kept it as {Aside} and started with empty preferences.", path, reason, aside);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (File.Exists(aside))
                    continue; // Taken meanwhile: try the next number.
                return !File.Exists(path);
            }
        }
        return false;
    }
}
