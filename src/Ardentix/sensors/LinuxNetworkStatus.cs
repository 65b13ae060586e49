using System.Diagnostics;
using System.Globalization;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Ardentix.Sensors;

/// <summary>
/// The network connection as /proc/net and /sys/class/net under a root folder show it ("/" on a
/// real machine, a fixture folder in tests). Every call reads afresh.
/// </summary>
public sealed class LinuxNetworkStatus
{
    private readonly string _root;
    private readonly Func<string, string?> _ipv4OfInterface;
    private readonly long _maxAgeTicks;
    private NetworkLink _link;
    private long _linkTaken;
    private bool _hasLink;
    private (string Interface, string? Address, long Taken)? _address;

    /// <param name="systemRoot">The folder that stands for "/".</param>
    /// <param name="ipv4OfInterface">The IPv4 address of an interface by name; by default the operating system's.</param>
    /// <param name="maxAge">How long the link and its address are answered again; zero reads afresh on every call.</param>
    public LinuxNetworkStatus(string systemRoot, Func<string, string?>? ipv4OfInterface = null, TimeSpan maxAge = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(systemRoot);
        _root = systemRoot;
        _ipv4OfInterface = ipv4OfInterface ?? SystemIpv4Address;
        _maxAgeTicks = (long)(maxAge.TotalSeconds * Stopwatch.Frequency);
    }

    /// <summary>This machine's connection, each answer kept half a second: the device screen asks many times a second.</summary>
    public static LinuxNetworkStatus ForThisMachine() => new("/", maxAge: TimeSpan.FromMilliseconds(500));

    /// <summary>The link that carries the default route, IPv4 first, then IPv6.</summary>
    public NetworkLink ReadLink()
    {
        long now = Stopwatch.GetTimestamp();
        if (_hasLink && now - _linkTaken < _maxAgeTicks)
            return _link;
        _link = ReadLinkFiles();
        _linkTaken = now;
        _hasLink = true;
        return _link;
    }

    private NetworkLink ReadLinkFiles()
    {
        string? name = DefaultRouteInterface() ?? DefaultIpv6RouteInterface();
        if (name is null || name == "lo" || Read(name, "operstate") == "down")
            return NetworkLink.None;
        string netFolder = Path.Combine(_root, "sys/class/net", name);
        if (SystemFiles.IsFolder(Path.Combine(netFolder, "wireless")) || SystemFiles.IsFolder(Path.Combine(netFolder, "phy80211")))
            return new NetworkLink(NetworkLinkKind.Wireless, name);
        if (SystemFiles.ReadAll(Path.Combine(netFolder, "uevent")).Contains("DEVTYPE=wwan", StringComparison.Ordinal))
            return new NetworkLink(NetworkLinkKind.Mobile, name);
        return new NetworkLink(NetworkLinkKind.Wired, name);
    }

    /// <summary>The interface's IPv4 address in dotted form, or null.</summary>
    public string? Ipv4Address(string interfaceName)
    {
        long now = Stopwatch.GetTimestamp();
        if (_address is { } kept && kept.Interface == interfaceName && now - kept.Taken < _maxAgeTicks)
            return kept.Address;
        string? address = _ipv4OfInterface(interfaceName);
        _address = (interfaceName, address, now);
        return address;
    }

    /// <summary>The signal level in dBm of a wireless interface, from /proc/net/wireless, or null.</summary>
    public int? SignalLevel(string interfaceName)
    {
        foreach (string line in SystemFiles.ReadAll(Path.Combine(_root, "proc/net/wireless")).Split('\n'))
        {
            // "wlan0: 0000   54.  -56.  -256 ...": status, link quality, level, noise.
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon < 0 || line.AsSpan(0, colon).Trim().SequenceEqual(interfaceName) is false)
                continue;
            string[] fields = line[(colon + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length > 2 && double.TryParse(fields[2].TrimEnd('.'), NumberStyles.Float, CultureInfo.InvariantCulture, out double level))
                return (int)level;
        }
        return null;
    }

    // /proc/net/route: Iface Destination Gateway Flags RefCnt Use Metric ...; hex fields, 1 = up.
    private string? DefaultRouteInterface()
    {
        string? best = null;
        long bestMetric = long.MaxValue;
        foreach (string line in SystemFiles.ReadAll(Path.Combine(_root, "proc/net/route")).Split('\n').Skip(1))
        {
            string[] f = line.Split((char[])['\t', ' '], StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 7 || f[1] != "00000000"
                || !int.TryParse(f[3], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int flags) || (flags & 1) == 0)
            {
                continue;
            }

            long metric = long.TryParse(f[6], NumberStyles.None, CultureInfo.InvariantCulture, out long m) ? m : long.MaxValue - 1;
            if (metric < bestMetric)
                (best, bestMetric) = (f[0], metric);
        }
        return best;
    }

    // /proc/net/ipv6_route: destination, its prefix length, source, its prefix, next hop, metric, refs, use, flags, interface.
    private string? DefaultIpv6RouteInterface()
    {
        foreach (string line in SystemFiles.ReadAll(Path.Combine(_root, "proc/net/ipv6_route")).Split('\n'))
        {
            string[] f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length >= 10 && f[1] == "00" && f[0].All(c => c == '0') && f[9] != "lo"
                && int.TryParse(f[8], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int flags) && (flags & 1) != 0)
            {
                return f[9];
            }
        }
        return null;
    }

    private string Read(string interfaceName, string file) =>
        SystemFiles.ReadFirstLine(Path.Combine(_root, "sys/class/net", interfaceName, file));

    private static string? SystemIpv4Address(string interfaceName)
    {
        try
        {
            NetworkInterface? nic = NetworkInterface.GetAllNetworkInterfaces().FirstOrDefault(n => n.Name == interfaceName);
            return nic?.GetIPProperties().UnicastAddresses
                .FirstOrDefault(a => a.Address.AddressFamily == AddressFamily.InterNetwork)?.Address.ToString();
        }
        catch (NetworkInformationException)
        {
            return null;
        }
    }
}
