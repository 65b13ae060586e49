/*
 * Checks the clearing of leftover files at start on real files in a temporary folder. One test
 * fills a data and a config folder with names that match the cleanup's patterns, near misses and
 * files held open, runs the cleanup once, then compares what is left. The folder is deleted in the
 * finally block, so a failed assertion leaves nothing behind.
 */
using Ardentix.Platform;
using Ardentix.Shell;

namespace Ardentix.Tests.Shell;

public sealed class StartupCleanupTests
{
    [Fact]
    public void AStartRemovesTheLeftoversOfAKilledSessionOnlyByTheAppsOwnNamesAndNoneInUse()
    {
        string folder = Directory.CreateTempSubdirectory("ardentix-cleanup-").FullName;
        try
        {
            var paths = new AppPaths(Path.Combine(folder, "config"), Path.Combine(folder, "data"));
            Directory.CreateDirectory(paths.ConfigDir);
            Directory.CreateDirectory(paths.DataDir);
            // The suffix has the length of a GUID written without dashes: 32 hex digits.
            // "tmp-mine" lacks that shape, so it must survive.
            string guid = new('a', 32);
            string[] data = ["testFile_0.txt", "testFile_12.txt", "testFile_3.txt.keep", "testFile_x.txt", "ardentix.log", "testFile_4.txt"];
            string[] config = [$".preferences.json.tmp-{guid}", ".preferences.json.tmp-mine", $".other.json.tmp-{guid}", "preferences.json", $".preferences.json.tmp-{new string('b', 32)}"];
            foreach (string name in data)
                File.WriteAllText(Path.Combine(paths.DataDir, name), "x");
            foreach (string name in config)
                File.WriteAllText(Path.Combine(paths.ConfigDir, name), "x");
            var log = new CapturedLog();

            // Another running instance is in the middle of its storage test and of a save.
            using (new FileStream(Path.Combine(paths.DataDir, "testFile_4.txt"), FileMode.Open, FileAccess.Write, FileShare.None))
            using (new FileStream(Path.Combine(paths.ConfigDir, $".preferences.json.tmp-{new string('b', 32)}"), FileMode.Open, FileAccess.Write, FileShare.None))
                StartupCleanup.Run(paths, log.CreateLogger("Ardentix"));

            // Only testFile_0.txt and testFile_12.txt go: the middle must be a number and nothing
            // may follow ".txt". testFile_4.txt matches too but stays because its handle is open.
            Assert.Equal(["ardentix.log", "testFile_3.txt.keep", "testFile_4.txt", "testFile_x.txt"], Names(paths.DataDir));
            Assert.Equal([$".other.json.tmp-{guid}", ".preferences.json.tmp-bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb", ".preferences.json.tmp-mine", "preferences.json"], Names(paths.ConfigDir));
            // One warning for each of the two files held open, one per folder.
            Assert.Equal(2, log.Messages(Microsoft.Extensions.Logging.LogLevel.Warning).Count);

            // Missing folders are nothing to clear.
            StartupCleanup.Run(new AppPaths(Path.Combine(folder, "none"), Path.Combine(folder, "none2")), log.CreateLogger("Ardentix"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string[] Names(string folder) => [.. Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];
}
