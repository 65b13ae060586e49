using Ardentix.Engine;
using Ardentix.Platform;
using Microsoft.Extensions.Logging;

namespace Ardentix.Diagnostics;

/// <summary>
/// The latency probe: pings one address about once a second and logs each round trip, in whole
/// milliseconds on the probe's line and to the hundredth on a debug line after it (a loopback
/// round trip is some hundredths of a millisecond). The ping itself runs off the frame thread;
/// the checks only poll it, once a frame.
/// </summary>
public sealed class PingProbe : Component
{
    /// <summary>A public DNS resolver; the environment's ping target wins over it.</summary>
    internal string _defaultIpAddress = "1.1.1.1";
    internal float _pingInterval = 1;
    private IPingRequest? _ping;
    private float _timeSinceLastPing;

    private IPinger? _pinger;
    private ILogger _logger = null!;
    private bool _checkWaiting;

    /// <summary>The last logged round trip in milliseconds to the hundredth; -1 unanswered, NaN before the first.</summary>
    internal double LastRoundTripMilliseconds { get; private set; } = double.NaN;

    protected override void OnCreated()
    {
        _logger = Scene.Services.Get<ILoggerFactory>().CreateLogger(nameof(PingProbe));
        Scene.Services.TryGet<IPinger>(out _pinger);
        if (Scene.Services.TryGet<PingTarget>(out PingTarget? target) && target.Address is { } address)
            _defaultIpAddress = address;
    }

    protected override void OnFirstFrame()
    {
        if (_pinger is not null)
            _ping = _pinger.Start(_defaultIpAddress);
    }

    protected override void OnFrame()
    {
        if (_ping is null)
            return;
        _timeSinceLastPing += (float)Time.DeltaTime;
        if (_timeSinceLastPing < _pingInterval)
            return;
        // One waiting check is enough: more would only wait for the same ping.
        if (!_checkWaiting)
            StartRoutine(PingServer());
        _timeSinceLastPing = 0;
    }

    private IEnumerator<Wait?> PingServer()
    {
        _checkWaiting = true;
        try
        {
            while (!_ping!.IsDone)
                yield return Wait.NextFrame;
            _logger.LogInformation("Ping to {0} : {1} ms", _defaultIpAddress, _ping.Time);
            LastRoundTripMilliseconds = _ping.RoundTripMilliseconds;
            if (LastRoundTripMilliseconds >= 0)
                _logger.LogDebug("Round trip to {Address}: {RoundTrip:0.00} ms", _defaultIpAddress, LastRoundTripMilliseconds);
            _ping = _pinger!.Start(_defaultIpAddress);
        }
        finally
        {
            _checkWaiting = false;
        }
    }
}
