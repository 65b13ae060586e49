using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Ardentix.Database;
using Ardentix.Leaderboard;

namespace Ardentix.Bench;

/// <summary>
/// The board of 100 000 devices in the embedded store: reading it as the app does (one query,
/// each record straight from its JSON, then the sort) against a raw System.Text.Json parse of the
/// same records from their JSON text already in memory, timed in turns in one run; and the peak
/// managed memory of the read.
/// </summary>
internal static class LeaderboardBench
{
    private const int Rounds = 5;

    private static readonly JsonSerializerOptions RawOptions = new() { IncludeFields = true };

    public static int Run()
    {
        int count = BenchOptions.Pick(100_000, 10_000);
        using var home = new BenchHome("leaderboard");
        byte[] node = Node(count, out string own);
        using var database = new RealtimeDatabase(new SqliteDatabaseBackend(home.Paths.DataDir));
        database.CheckAndFixDependenciesAsync().GetAwaiter().GetResult();
        database.RootReference.Child(LeaderboardFirebase.RatingNode).SetRawJsonValueAsync(Encoding.UTF8.GetString(node))
            .GetAwaiter().GetResult();

        // Memory first, on a heap that holds nothing else of the board.
        double peakMb = PeakManagedMb(() => Read(database, own, count));

        var read = new List<double>();
        var raw = new List<double>();
        for (int round = 0; round < Rounds; round++)
        {
            read.Add(Time(() => Read(database, own, count)));
            raw.Add(Time(() => RawParse(node, count)));
        }

        double readMs = BenchMath.Median(read);
        double rawMs = BenchMath.Median(raw);
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"leaderboard_records={count}"));
        Console.WriteLine(string.Create(c, $"leaderboard_json_mb={node.Length / 1048576.0:F1}"));
        Console.WriteLine(string.Create(c, $"leaderboard_read_ms={readMs:F0}"));
        Console.WriteLine(string.Create(c, $"leaderboard_raw_parse_ms={rawMs:F0}"));
        Console.WriteLine(string.Create(c, $"leaderboard_read_ratio={readMs / rawMs:F2}"));
        Console.WriteLine(string.Create(c, $"leaderboard_mb={peakMb:F1}"));
        return 0;
    }

    private static void Read(RealtimeDatabase database, string own, int count)
    {
        LeaderboardBoard board = LeaderboardReading.ReadAsync(database, own, 1000, CancellationToken.None).GetAwaiter().GetResult();
        if (board.Records.Count != count || board.OwnIndex < 0)
            throw new InvalidOperationException($"read {board.Records.Count} of {count} records");
    }

    // The yardstick: the records parsed from their text in memory by the runtime's own serializer.
    private static void RawParse(byte[] node, int count)
    {
        var records = JsonSerializer.Deserialize<Dictionary<string, UserFirebaseData>>(node, RawOptions)!;
        if (records.Count != count)
            throw new InvalidOperationException("the raw parse lost records");
    }

    private static double Time(Action action)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var watch = Stopwatch.StartNew();
        action();
        return watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>The highest managed heap size seen while <paramref name="action"/> ran, above the heap before it.</summary>
    private static double PeakManagedMb(Action action)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long before = GC.GetTotalMemory(forceFullCollection: true);
        long peak = before;
        using var done = new ManualResetEventSlim();
        var sampler = new Thread(() =>
        {
            while (!done.IsSet)
            {
                peak = Math.Max(peak, GC.GetTotalMemory(forceFullCollection: false));
                done.Wait(1);
            }
        }) { IsBackground = true };
        sampler.Start();
        action();
        peak = Math.Max(peak, GC.GetTotalMemory(forceFullCollection: false));
        done.Set();
        sampler.Join();
        return (peak - before) / 1048576.0;
    }

    /// <summary>
    /// A board as the wild fills it: a few hundred models, graphics units and processors among
    /// many devices, each under its own 32-digit key.
    /// </summary>
    private static byte[] Node(int count, out string own)
    {
        var random = new Random(18);
        string[] makers = ["LENOVO ThinkPad", "Dell Latitude", "HP EliteBook", "ASUS ZenBook", "Acer Swift", "MSI Modern", "Framework Laptop"];
        string[] gpus = [.. Enumerable.Range(0, 80).Select(i => $"Mesa Intel(R) {(i % 2 == 0 ? "UHD" : "Iris Xe")} Graphics ({i})")];
        string[] cpus = [.. Enumerable.Range(0, 120).Select(i => $"Intel(R) Core(TM) i{3 + (2 * (i % 4))}-{10000 + (i * 37)}U CPU @ 1.{i % 10}0GHz")];
        var text = new StringBuilder(count * 300).Append('{');
        own = "";
        for (int i = 0; i < count; i++)
        {
            string key = Convert.ToHexStringLower(BitConverter.GetBytes(random.NextInt64())) + Convert.ToHexStringLower(BitConverter.GetBytes(i * 7919L));
            if (i == count / 2)
                own = key;
            var record = new UserFirebaseData($"{makers[random.Next(makers.Length)]} {random.Next(40)}", random.Next(300, 90_000),
                gpus[random.Next(gpus.Length)], random.Next(2, 33), cpus[random.Next(cpus.Length)], random.Next(1400, 4000),
                random.Next(4, 65) * 1024, key);
            text.Append(i > 0 ? "," : "").Append('"').Append(key).Append("\":").Append(record.ToJson());
        }
        return Encoding.UTF8.GetBytes(text.Append('}').ToString());
    }
}
