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

    public override void Flush()
    {
        lock (Gate)
        {
            if (!HasUnsavedChanges)
                return;
            if (_fileUnsafeToReplace && !TrySetAside(FilePath, "it could not be read earlier"))
                throw new IOException($"{FilePath} could not be read and could not be moved aside; it is left unchanged.");
            _fileUnsafeToReplace = false;
            _writer.Write(FilePath, Serialize());
            HasUnsavedChanges = false;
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

        PreferencesFile? file;
        try
        {
            // Editors may save a byte-order mark; it is not part of the JSON.
            ReadOnlySpan<byte> json = bytes.AsSpan();
            if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
                json = json[3..];
            file = JsonSerializer.Deserialize(json, PreferencesJsonContext.Default.PreferencesFile);
        }
        catch (JsonException e)
        {
            StartEmpty(e.Message);
            return;
        }
        if (file is null)
        {
            StartEmpty("the file holds no object");
            return;
        }

        foreach (var pair in file.Ints ?? [])
            Values.Ints[pair.Key] = pair.Value;
        foreach (var pair in file.Floats ?? [])
            Values.SetFloat(pair.Key, pair.Value);
        foreach (var pair in file.Strings ?? [])
        {
            if (pair.Value is not null)
                Values.SetString(pair.Key, pair.Value);
        }
    }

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
