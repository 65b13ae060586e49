using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Ardentix.Bench;

/// <summary>
/// `ardentix leaderboard` against a loopback database that answers hostile bodies within the
/// answer limit: one record whose model is a string of tens of megabytes, one key as long, one
/// record of millions of one-byte numbers, and a chunked value that never ends (white space after <c>{"a":</c>). For each: the app's peak
/// resident memory against the answer's size and the limit the client holds memory to (twice the
/// answer limit plus 100 MB), and its processor time against its wall time.
/// </summary>
internal static class HostileAnswerBench
{
    private const long AnswerLimitMb = 64;

    public static int Run()
    {
        int bigMb = BenchOptions.Pick(60, 20);
        byte[] record = Body("{\"big\":{\"deviceModel\":\"", bigMb, (byte)'M', "\",\"maxCUPValue\":500},\"small\":{\"deviceModel\":\"small\",\"maxCUPValue\":400}}");
        byte[] tokens = Tokens(bigMb);
        byte[] key = Body("{\"", bigMb * 5 / 6, (byte)'K', "\":{\"deviceModel\":\"x\",\"maxCUPValue\":500},\"small\":{\"deviceModel\":\"small\",\"maxCUPValue\":400}}");
        var c = CultureInfo.InvariantCulture;
        int failures = 0;
        foreach ((string name, Func<NetworkStream, Task> answer, string expected) in new (string, Func<NetworkStream, Task>, string)[]
        {
            ("record", s => Whole(s, record), "small"),
            ("key", s => Whole(s, key), "small"),
            ("tokens", s => Whole(s, tokens), "small"),
            ("spaces", Endless, "larger than the limit"),
        })
        {
            (long peakKb, double cpuSeconds, double wallSeconds, string output) = Measure(answer);
            bool ok = output.Contains(expected, StringComparison.Ordinal);
            failures += ok ? 0 : 1;
            double answerMb = name switch
            {
                "record" => record.Length / 1048576.0,
                "key" => key.Length / 1048576.0,
                "tokens" => tokens.Length / 1048576.0,
                _ => AnswerLimitMb,
            };
            Console.WriteLine(string.Create(c, $"hostile_{name}_answer_mb={answerMb:F1}"));
            Console.WriteLine(string.Create(c, $"hostile_{name}_peak_rss_mb={peakKb / 1024.0:F0}"));
            Console.WriteLine(string.Create(c, $"hostile_{name}_rss_per_answer_mb={peakKb / 1024.0 / answerMb:F2}"));
            Console.WriteLine(string.Create(c, $"hostile_{name}_cpu_s={cpuSeconds:F2}"));
            Console.WriteLine(string.Create(c, $"hostile_{name}_wall_s={wallSeconds:F2}"));
            Console.WriteLine(string.Create(c, $"hostile_{name}_answered={(ok ? 1 : 0)}"));
        }
        Console.WriteLine(string.Create(c, $"hostile_rss_bound_mb={(2 * AnswerLimitMb) + 100}"));
        return failures == 0 ? 0 : 1;
    }

    // One record of millions of one-byte numbers: no string to cut, only its size to refuse.
    private static byte[] Tokens(int megabytes)
    {
        // "[1,1,…,1]": every odd byte a comma.
        var array = new byte[(megabytes << 20) + 1];
        for (int i = 1; i < array.Length; i += 2)
        {
            array[i] = (byte)'1';
            array[i + 1] = (byte)',';
        }
        array[0] = (byte)'[';
        array[^1] = (byte)']';
        return [.. "{\"many\":{\"maxCUPValue\":500,\"x\":"u8, .. array, .. "},\"small\":{\"deviceModel\":\"small\",\"maxCUPValue\":400}}"u8];
    }

    private static byte[] Body(string head, int megabytes, byte fill, string tail)
    {
        var body = new byte[head.Length + (megabytes << 20) + tail.Length];
        Encoding.ASCII.GetBytes(head, body);
        body.AsSpan(head.Length, megabytes << 20).Fill(fill);
        Encoding.ASCII.GetBytes(tail, body.AsSpan(head.Length + (megabytes << 20)));
        return body;
    }

    // Runs the app against a server answering every request with answer; its peak RSS (VmHWM),
    // its processor time and its wall time, read from /proc while it runs.
    private static (long PeakKb, double CpuSeconds, double WallSeconds, string Output) Measure(Func<NetworkStream, Task> answer)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var stop = new CancellationTokenSource();
        Task serving = Serve(listener, answer, stop.Token);
        using var home = new BenchHome("hostile");
        ProcessStartInfo start = AppUnderTest.StartInfo(home, AppUnderTest.Dll, ["leaderboard"]);
        start.Environment["ARDENTIX_DATABASE_URL"] = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
        var watch = Stopwatch.StartNew();
        using Process app = Process.Start(start)!;
        Task<string> output = app.StandardOutput.ReadToEndAsync();
        Task<string> error = app.StandardError.ReadToEndAsync();
        long peakKb = 0;
        double cpu = 0;
        while (!app.HasExited)
        {
            (long hwm, double seconds) = Sample(app.Id);
            peakKb = Math.Max(peakKb, hwm);
            cpu = Math.Max(cpu, seconds);
            Thread.Sleep(5);
        }
        app.WaitForExit();
        double wall = watch.Elapsed.TotalSeconds;
        stop.Cancel();
        listener.Stop();
        try
        {
            serving.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        return (peakKb, cpu, wall, output.Result + error.Result);
    }

    private static (long HwmKb, double CpuSeconds) Sample(int pid)
    {
        try
        {
            long hwm = 0;
            foreach (string line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    hwm = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
            }
            // utime and stime, fields 14 and 15, after the command name in parentheses.
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            double ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            return (hwm, ticks / 100.0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return (0, 0); // ended between the check and the read
        }
    }

    private static async Task Serve(TcpListener listener, Func<NetworkStream, Task> answer, CancellationToken stop)
    {
        var clients = new List<Task>();
        try
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient client = await listener.AcceptTcpClientAsync(stop);
                clients.Add(Task.Run(async () =>
                {
                    using (client)
                    {
                        try
                        {
                            NetworkStream stream = client.GetStream();
                            await ReadHead(stream, stop);
                            await answer(stream);
                        }
                        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
                        {
                            // The app hung up, as it should once it has what it needs or has had enough.
                        }
                    }
                }, stop));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
        await Task.WhenAll(clients.Select(t => t.ContinueWith(_ => { }, TaskScheduler.Default)));
    }

    private static async Task ReadHead(NetworkStream stream, CancellationToken stop)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 4 || !(head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one, stop) == 0)
                throw new IOException("closed");
            head.Add(one[0]);
        }
    }

    private static async Task Whole(NetworkStream stream, byte[] body)
    {
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
        await stream.WriteAsync(body);
    }

    private static async Task Endless(NetworkStream stream)
    {
        await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n5\r\n{\"a\":\r\n"u8.ToArray());
        byte[] frame = [.. "10000\r\n"u8, .. Enumerable.Repeat((byte)' ', 0x10000), .. "\r\n"u8];
        while (true)
            await stream.WriteAsync(frame);
    }
}
