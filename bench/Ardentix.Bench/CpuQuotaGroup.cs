using System.Globalization;

namespace Ardentix.Bench;

/// <summary>
/// A child cgroup with a CPU quota and a process moved into it.
/// cgroup v2 (cpu.max) where the unified hierarchy has the cpu controller, else the v1 cpu
/// controller (cpu.cfs_quota_us). Disposing moves the process back to the cgroup it came from
/// and removes the group, whatever happened in between.
/// </summary>
internal sealed class CpuQuotaGroup : IDisposable
{
    private const long PeriodMicroseconds = 100_000;

    private readonly string _folder;
    private readonly string _home;
    private readonly int _pid;
    private readonly bool _v2;

    private CpuQuotaGroup(string folder, string home, int pid, bool v2)
    {
        _folder = folder;
        _home = home;
        _pid = pid;
        _v2 = v2;
    }

    /// <summary>Why no group can be made here; null where one can.</summary>
    public static string? Unavailable()
    {
        try
        {
            _ = Hierarchy(Environment.ProcessId);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return e.Message;
        }
    }

    /// <summary>Moves <paramref name="pid"/> into a new group that may use <paramref name="processors"/> processors' worth of time.</summary>
    public static CpuQuotaGroup Limit(int pid, double processors)
    {
        (string root, string home, bool v2) = Hierarchy(pid);
        string folder = Path.Combine(root, $"ardentix-bench-{Environment.ProcessId}-{pid}");
        Directory.CreateDirectory(folder);
        var group = new CpuQuotaGroup(folder, home, pid, v2);
        try
        {
            long quota = Math.Max(1000, (long)(processors * PeriodMicroseconds));
            if (v2)
            {
                File.WriteAllText(Path.Combine(folder, "cpu.max"), string.Create(CultureInfo.InvariantCulture, $"{quota} {PeriodMicroseconds}"));
            }
            else
            {
                File.WriteAllText(Path.Combine(folder, "cpu.cfs_period_us"), PeriodMicroseconds.ToString(CultureInfo.InvariantCulture));
                File.WriteAllText(Path.Combine(folder, "cpu.cfs_quota_us"), quota.ToString(CultureInfo.InvariantCulture));
            }

            File.WriteAllText(Path.Combine(folder, "cgroup.procs"), pid.ToString(CultureInfo.InvariantCulture));
            return group;
        }
        catch
        {
            group.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        try
        {
            if (File.Exists($"/proc/{_pid}/cgroup"))
            {
                File.WriteAllText(Path.Combine(_home, "cgroup.procs"), _pid.ToString(CultureInfo.InvariantCulture));
            }
        }
        catch (IOException)
        {
            // The process ended meanwhile: the group is empty anyway.
        }

        for (int attempt = 0; attempt < 50 && Directory.Exists(_folder); attempt++)
        {
            try
            {
                Directory.Delete(_folder);
            }
            catch (IOException)
            {
                Thread.Sleep(20); // threads still leaving
            }
        }
    }

    /// <summary>The hierarchy with the cpu controller: its mount, the folder <paramref name="pid"/> is in now, and whether it is v2.</summary>
    private static (string Root, string Home, bool V2) Hierarchy(int pid)
    {
        string[] lines = File.ReadAllLines($"/proc/{pid}/cgroup");
        foreach ((string mount, bool v2) in new[] { ("/sys/fs/cgroup", true), ("/sys/fs/cgroup/unified", true), ("/sys/fs/cgroup/cpu", false), ("/sys/fs/cgroup/cpu,cpuacct", false) })
        {
            if (v2 ? !File.Exists(Path.Combine(mount, "cgroup.controllers")) || !File.ReadAllText(Path.Combine(mount, "cgroup.controllers")).Split(' ', '\n').Contains("cpu")
                   : !File.Exists(Path.Combine(mount, "cpu.cfs_quota_us")))
            {
                continue;
            }

            // "0::/path" for v2, "N:cpu,cpuacct:/path" for v1.
            string? own = lines.Select(l => l.Split(':', 3)).Where(p => p.Length == 3 && (v2 ? p[1].Length == 0 : p[1].Split(',').Contains("cpu"))).Select(p => p[2]).FirstOrDefault();
            if (own is null)
            {
                continue;
            }

            string home = Path.Combine(mount, own.TrimStart('/'));
            if (v2 && mount == "/sys/fs/cgroup" && !File.ReadAllText(Path.Combine(mount, "cgroup.subtree_control")).Split(' ', '\n').Contains("cpu"))
            {
                File.WriteAllText(Path.Combine(mount, "cgroup.subtree_control"), "+cpu");
            }

            return (mount, home, v2);
        }

        throw new InvalidOperationException("no cgroup hierarchy with the cpu controller (neither cpu.max nor cpu.cfs_quota_us)");
    }
}
