namespace Ardentix.Diagnostics;

/// <summary>How the desktop pinger sends its echo requests.</summary>
internal enum PingMode
{
    DatagramSocket,
    RawSocket,
    RuntimePing,
}
