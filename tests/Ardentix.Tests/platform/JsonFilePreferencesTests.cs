/*
 * Exercises the JSON preferences store against real files in a temporary folder, plus its
 * in-memory counterpart. Most tests change one store, flush it, then open a second store on the
 * same folder, because only a fresh instance shows what the file holds rather than what the first
 * kept in memory. The rest plant a file by hand before opening, and check what is read, which
 * files remain and what is logged. Two stores open at once stand for two programs sharing the
 * file.
 */
using Ardentix.Platform;
using Microsoft.Extensions.Logging;

namespace Ardentix.Tests.Platform;

public class JsonFilePreferencesTests
{
    /// <summary>
    /// Shared by the stores a test opens, so an assertion on its lines covers their warnings
    /// together. xUnit creates a new class instance per test case, so lines don't carry over.
    /// </summary>
    private readonly CapturedLog _log = new();

    private JsonFilePreferences Open(TempFolder folder, AtomicFileWriter? writer = null) =>
        new(folder.Path, _log.CreateLogger(), writer);

    [Fact]
    public void ValuesRoundTripThroughTheFileWithTheirTypes()
    {
        using var folder = new TempFolder();
        var prefs = Open(folder);
        prefs.SetInt("PreparingTime", 5);
        prefs.SetInt("LeaderboardValueKey", int.MaxValue);
        prefs.SetFloat("SamplingTime", 0.1f);
        // A third has no exact decimal form, so this comes back equal only if enough digits are
        // written.
        prefs.SetFloat("Odd", 1f / 3f);
        prefs.SetFloat("NotANumber", float.NaN);
        prefs.SetFloat("Whole", 2f);
        prefs.SetString("Name", "Zoë \"quoted\"\n");
        prefs.Flush();

        var reread = Open(folder);

        Assert.Equal(5, reread.GetInt("PreparingTime"));
        Assert.Equal(int.MaxValue, reread.GetInt("LeaderboardValueKey"));
        Assert.Equal(0.1f, reread.GetFloat("SamplingTime"));
        Assert.Equal(1f / 3f, reread.GetFloat("Odd"));
        Assert.True(float.IsNaN(reread.GetFloat("NotANumber")));
        Assert.Equal(2f, reread.GetFloat("Whole"));
        Assert.Equal(0, reread.GetInt("Whole")); // a float written as 2 stays a float
        Assert.Equal("Zoë \"quoted\"\n", reread.GetString("Name"));
        // NaN, quotes and line breaks must count as ordinary content: none may be reported as a
        // bad value on reading.
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void MissingKeysAndKeysOfAnotherTypeReadAsDefaults()
    {
        using var folder = new TempFolder();
        var prefs = Open(folder);
        prefs.SetFloat("SamplingTime", 1.5f);
        prefs.SetString("Text", "x");

        Assert.Equal(0, prefs.GetInt("Absent"));
        Assert.Equal(0f, prefs.GetFloat("Absent"));
        Assert.Null(prefs.GetString("Absent"));
        Assert.False(prefs.HasKey("Absent"));
        Assert.Equal(0, prefs.GetInt("SamplingTime"));
        Assert.Null(prefs.GetString("SamplingTime"));
        Assert.Equal(0f, prefs.GetFloat("Text"));

        prefs.SetInt("SamplingTime", 2); // a key holds one value: setting another type replaces it
        Assert.Equal(0f, prefs.GetFloat("SamplingTime"));
        Assert.Equal(2, prefs.GetInt("SamplingTime"));

        prefs.DeleteKey("SamplingTime");
        Assert.False(prefs.HasKey("SamplingTime"));
        prefs.DeleteAll();
        Assert.False(prefs.HasKey("Text"));
    }

    [Fact]
    public void ChangesReachTheFileOnlyOnFlushAndDeletionsPersist()
    {
        using var folder = new TempFolder();
        var prefs = Open(folder);
        prefs.SetInt("Privacy", 1);
        prefs.SetInt("IsFirstStart", -1);
        // The second store sees only the file, which has no such key until the first flush.
        Assert.False(Open(folder).HasKey("Privacy"));

        prefs.Flush();
        prefs.DeleteKey("IsFirstStart");
        // The deletion is still only in memory here, so the file keeps the key from the flush
        // before.
        Assert.True(Open(folder).HasKey("IsFirstStart"));

        prefs.Flush();
        var reread = Open(folder);
        Assert.Equal(1, reread.GetInt("Privacy"));
        Assert.False(reread.HasKey("IsFirstStart"));
    }

    [Fact]
    public void AWriteFailingMidwayLeavesTheOldFileIntactAndALaterFlushSucceeds()
    {
        using var folder = new TempFolder();
        var first = Open(folder);
        first.SetInt("SleepTimeout", 1);
        first.Flush();
        string before = File.ReadAllText(first.FilePath);

        bool fail = true;
        // The lambda captures the variable, not its value at this point, so clearing the flag
        // later lets the same writer and store succeed.
        var writer = new AtomicFileWriter(s => fail ? new FailingStream(s, 10) : s);
        var prefs = Open(folder, writer);
        prefs.SetInt("SleepTimeout", 2);
        // Makes the new content far longer than the 10 bytes the stream lets through, so the
        // failure falls in the middle of the write.
        prefs.SetString("Padding", new string('x', 4096));

        Assert.Throws<IOException>(prefs.Flush);
        Assert.Equal(before, File.ReadAllText(prefs.FilePath));
        // The lock file is expected to stay after a flush; it is not a leftover of the failed
        // write.
        Assert.Equal(["preferences.json", "preferences.json" + PreferencesFileLock.Suffix], folder.Files()); // no temporary file left behind
        Assert.Equal(1, Open(folder).GetInt("SleepTimeout"));

        fail = false;
        prefs.Flush(); // the change was kept in memory
        Assert.Equal(2, Open(folder).GetInt("SleepTimeout"));
    }

    /// <summary>
    /// Covers broken syntax, but also valid JSON of the wrong shape: an array, a null and an object
    /// with an unknown group. The whole file is refused in these cases, unlike a single bad value
    /// inside a known group.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\":{\"A\":1},")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    [InlineData("{\"ints\":{},\"colours\":{\"A\":1}}")]
    public void AFileThatCannotBeParsedIsKeptAsideAndTheStoreStartsEmpty(string content)
    {
        using var folder = new TempFolder();
        folder.Write("preferences.json", content);

        var prefs = Open(folder);

        Assert.False(prefs.HasKey("A"));
        // The bad file is moved, not copied: preferences.json itself is gone until the next flush
        // writes a new one.
        Assert.Equal(["preferences.json.corrupt-1"], folder.Files());
        Assert.Equal(content, File.ReadAllText(Path.Combine(folder.Path, "preferences.json.corrupt-1")));
        var warning = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("preferences.json.corrupt-1", warning.Message);

        prefs.SetInt("A", 7);
        prefs.Flush();
        // Saving new values must leave the kept copy untouched, as it is the user's only chance to
        // recover the old ones.
        Assert.Equal(content, File.ReadAllText(Path.Combine(folder.Path, "preferences.json.corrupt-1")));
        Assert.Equal(7, Open(folder).GetInt("A"));
    }

    /// <summary>
    /// Besides plain type mismatches, the cases include numbers out of range: 99999999999 is above
    /// int.MaxValue (2147483647), and 1e40 is above the largest float, about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("ints", "\"many\"")]
    [InlineData("ints", "1.5")]
    [InlineData("ints", "99999999999")]
    [InlineData("ints", "[1]")]
    [InlineData("floats", "\"x\"")]
    [InlineData("floats", "1e40")]
    [InlineData("floats", "true")]
    [InlineData("strings", "42")]
    public void AValueOfTheWrongTypeCostsOnlyItself(string group, string value)
    {
        using var folder = new TempFolder();
        // Adds the bad entry to the group under test only. For "ints" and 1.5 the first object
        // ends in "TutorialShown":1,"Bad":1.5 while the other two groups stay valid.
        string Bad(string name) => name == group ? $",\"Bad\":{value}" : "";
        folder.Write("preferences.json",
            $$$"""{"ints":{"LeaderboardValueKey":812,"Privacy":1,"TutorialShown":1{{{Bad("ints")}}}},"floats":{"Volume":0.5{{{Bad("floats")}}}},"strings":{"Name":"mine"{{{Bad("strings")}}}}}""");

        var prefs = Open(folder);

        Assert.Equal((812, 1, 1), (prefs.GetInt("LeaderboardValueKey"), prefs.GetInt("Privacy"), prefs.GetInt("TutorialShown")));
        Assert.Equal((0.5f, "mine"), (prefs.GetFloat("Volume"), prefs.GetString("Name")));
        Assert.False(prefs.HasKey("Bad"));
        // No corrupt copy appears, since the file as a whole was accepted.
        Assert.Equal(["preferences.json"], folder.Files());
        var warning = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("Bad", warning.Message);
    }

    [Fact]
    public void AHandEditedFileWithAByteOrderMarkAndACommentIsRead()
    {
        using var folder = new TempFolder();
        // The text also has a trailing comma after the 3, and gives infinity as a string because
        // JSON has no number for it.
        folder.Write("preferences.json", "\uFEFF{ // edited\n \"ints\": { \"A\": 3, }, \"floats\": { \"B\": \"Infinity\" } }");

        var prefs = Open(folder);

        Assert.Equal((3, float.PositiveInfinity), (prefs.GetInt("A"), prefs.GetFloat("B")));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void ASecondCorruptFileDoesNotReplaceTheFirstOneKept()
    {
        using var folder = new TempFolder();
        folder.Write("preferences.json", "first");
        // Opening is enough to move the file aside; no value has to be read. That frees the name
        // for the second bad file.
        _ = Open(folder);
        folder.Write("preferences.json", "second");
        _ = Open(folder);

        Assert.Equal(["preferences.json.corrupt-1", "preferences.json.corrupt-2"], folder.Files());
        Assert.Equal("first", File.ReadAllText(Path.Combine(folder.Path, "preferences.json.corrupt-1")));
        Assert.Equal("second", File.ReadAllText(Path.Combine(folder.Path, "preferences.json.corrupt-2")));
    }

    [Fact]
    public void TheConfigFolderIsCreatedOnTheFirstFlush()
    {
        using var folder = new TempFolder();
        // Two missing levels, so creating just the last folder would not be enough.
        string config = Path.Combine(folder.Path, "not", "yet");
        var prefs = new JsonFilePreferences(config, _log.CreateLogger());
        prefs.SetInt("A", 1);

        prefs.Flush();

        Assert.Equal(1, new JsonFilePreferences(config, _log.CreateLogger()).GetInt("A"));
    }

    [Fact]
    public void InMemoryStoreKeepsWhatTheLastFlushSaved()
    {
        var prefs = new InMemoryPreferences();
        prefs.SetInt("Privacy", 1);
        Assert.Null(prefs.FlushedValue("Privacy"));

        prefs.Flush();
        prefs.SetFloat("Privacy", 2f);

        // The flushed copy keeps the int 1 although the live value is now a float, which GetInt
        // reads as 0. Setting a value doesn't raise the flush count.
        Assert.Equal(1, prefs.FlushedValue("Privacy"));
        Assert.Equal(0, prefs.GetInt("Privacy"));
        Assert.Equal(1, prefs.FlushCount);
    }

    [Fact]
    public void ALowestWinsKeyIsMergedWithTheFileSoAStaleCopyNeverWritesItBack()
    {
        using var folder = new TempFolder();
        var window = Open(folder);
        // Both stores are told about the key, as each one merges during its own flush.
        window.KeepLowestOnSave("Best");
        window.SetInt("Best", 900);
        window.Flush();

        // A command improves the best while the window stays open with its copy of 900.
        var command = Open(folder);
        command.KeepLowestOnSave("Best");
        command.SetInt("Best", 700);
        command.Flush();

        window.SetInt("Other", 1);
        window.Flush();
        // The merge also updates the window's memory: the lower of its 900 and the file's 700 is
        // kept, so it shows the better value without reopening.
        Assert.Equal(700, window.GetInt("Best"));

        // A worse value, or none (0), never replaces the stored one either.
        window.SetInt("Best", 800);
        window.Flush();
        // Zero means no value here. A plain minimum would let it win over 700 and erase the best.
        command.SetInt("Best", 0);
        command.SetInt("Other", 2);
        command.Flush();
        var reread = Open(folder);
        Assert.Equal(700, reread.GetInt("Best"));
        // Keys without the lowest-wins rule take the last value saved: the window's 1 gives way to
        // the command's 2.
        Assert.Equal(2, reread.GetInt("Other"));
    }
}
