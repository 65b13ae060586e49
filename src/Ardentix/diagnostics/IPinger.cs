namespace Ardentix.Diagnostics;

/// <summary>The echo-request primitive: each start sends one ping at once.</summary>
public interface IPinger
{
    /// <summary>Sends one echo request to an IPv4 address in dotted form.</summary>
    IPingRequest Start(string address);
}

/// <summary>One ping: polled from the frame thread, completed by the network.</summary>
public interface IPingRequest
{
    bool IsDone { get; }

    /// <summary>The round trip in whole milliseconds (truncated) once done; -1 for a ping that got no answer.</summary>
    int Time { get; }

    /// <summary>The round trip in milliseconds to the hundredth once done; -1 for a ping that got no answer.</summary>
    double RoundTripMilliseconds { get; }
}
