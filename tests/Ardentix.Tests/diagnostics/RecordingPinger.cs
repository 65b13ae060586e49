using Ardentix.Diagnostics;

namespace Ardentix.Tests.Diagnostics;

/// <summary>Records the pings asked for; each is answered at once in <see cref="Answer"/> ms, or waits while <see cref="Hold"/> is set.</summary>
public sealed class RecordingPinger : IPinger
{
    public List<string> Addresses { get; } = [];

    public List<Request> Requests { get; } = [];

    public double Answer { get; set; } = 40;

    public bool Hold { get; set; }

    public IPingRequest Start(string address)
    {
        Addresses.Add(address);
        var request = new Request();
        if (!Hold)
            request.Complete(Answer);
        Requests.Add(request);
        return request;
    }

    public sealed class Request : IPingRequest
    {
        public bool IsDone { get; private set; }

        public int Time => PingTime.WholeMilliseconds(RoundTripMilliseconds);

        public double RoundTripMilliseconds { get; private set; }

        public void Complete(double milliseconds)
        {
            RoundTripMilliseconds = PingTime.Hundredths(milliseconds);
            IsDone = true;
        }
    }
}
