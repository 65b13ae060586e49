using Tmds.DBus.Protocol;

namespace Ardentix.Tests.Desktop;

/// <summary>A service on a private bus that answers at one object path and records the calls it gets, in arrival order.</summary>
internal abstract class FakeBusService : IPathMethodHandler, IDisposable
{
    private readonly List<string> _calls = [];
    private DBusConnection? _connection;

    protected FakeBusService(string path) => Path = path;

    public string Path { get; }

    public bool HandlesChildPaths => false;

    public IReadOnlyList<string> Calls
    {
        get
        {
            lock (Gate)
                return [.. _calls];
        }
    }

    /// <summary>Held while a call is recorded, so a handler can update its own state with it.</summary>
    protected Lock Gate { get; } = new();

    protected DBusConnection Connection => _connection ?? throw new InvalidOperationException("The service is not on a bus.");

    public abstract ValueTask HandleMethodAsync(MethodContext context);

    public void Dispose() => _connection?.Dispose();

    /// <summary>Connects <paramref name="service"/> to the bus at <paramref name="busAddress"/> under <paramref name="serviceName"/>.</summary>
    protected static async Task<T> RegisterAsync<T>(T service, string busAddress, string serviceName)
        where T : FakeBusService
    {
        var connection = new DBusConnection(busAddress);
        service._connection = connection;
        await connection.ConnectAsync();
        connection.AddMethodHandler(service);
        await connection.RequestNameAsync(serviceName);
        return service;
    }

    /// <summary>Call with <see cref="Gate"/> held.</summary>
    protected void Record(string call) => _calls.Add(call);

    protected static void ReplyUInt32(MethodContext context, uint value)
    {
        using MessageWriter writer = context.CreateReplyWriter("u");
        writer.WriteUInt32(value);
        context.Reply(writer.CreateMessage());
    }

    protected static void ReplyEmpty(MethodContext context)
    {
        using MessageWriter writer = context.CreateReplyWriter(null);
        context.Reply(writer.CreateMessage());
    }
}
