/*
 * Stands in for the desktop's notification service, so tests can see what a client really sent
 * over D-Bus. RegisterAsync connects, installs the handler and claims the service name; from then
 * on HandleMethodAsync answers each call and adds a line to the log. Tests read that log through
 * Calls, which shares a lock with the handler.
 */
using Ardentix.Platform;
using Tmds.DBus.Protocol;

namespace Ardentix.Tests.Platform;

/// <summary>A notification service on a private bus that records the calls it gets.</summary>
internal sealed class FakeNotificationServer : IPathMethodHandler, IDisposable
{
    private readonly DBusConnection _connection;
    /// <summary>
    /// Guards the log and the id counter, since calls can arrive on another thread than the one
    /// reading the log.
    /// </summary>
    private readonly Lock _lock = new();
    private readonly List<string> _calls = [];
    /// <summary>
    /// The first notification gets id 11 and the next 12, so tests can expect exact ids.
    /// </summary>
    private uint _nextId = 11;

    private FakeNotificationServer(DBusConnection connection) => _connection = connection;

    public string Path => FreedesktopNotifier.ObjectPath;

    public bool HandlesChildPaths => false;

    /// <summary>"Notify(app, replaces, icon, summary, body, actions, hints, timeout) = id" and "Close(id)".</summary>
    public IReadOnlyList<string> Calls
    {
        // Returns a copy, so a caller can go through it while further calls arrive.
        get
        {
            lock (_lock)
                return [.. _calls];
        }
    }

    public static async Task<FakeNotificationServer> RegisterAsync(string busAddress)
    {
        var connection = new DBusConnection(busAddress);
        await connection.ConnectAsync();
        var fake = new FakeNotificationServer(connection);
        // The handler goes in before the name is requested, so a client that sees the name already
        // finds an object to answer it.
        connection.AddMethodHandler(fake);
        await connection.RequestNameAsync(FreedesktopNotifier.ServiceName);
        return fake;
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        Message request = context.Request;
        // The signature is matched too, so a Notify with other argument types gets an error and
        // leaves no log line.
        switch (request.InterfaceAsString, request.MemberAsString, request.SignatureAsString)
        {
            case (FreedesktopNotifier.InterfaceName, "Notify", "susssasa{sv}i"):
            {
                // The reads must follow the signature from left to right, because the body carries
                // no field names to find a value by.
                Reader reader = request.GetBodyReader();
                string app = reader.ReadString();
                uint replaces = reader.ReadUInt32();
                string icon = reader.ReadString();
                string summary = reader.ReadString();
                string body = reader.ReadString();
                string[] actions = reader.ReadArrayOfString();
                int hints = reader.ReadDictionaryOfStringToVariantValue().Count;
                int timeout = reader.ReadInt32();
                uint id;
                lock (_lock)
                {
                    // Taking the id and logging it under one lock keeps the ids in the log
                    // ascending.
                    id = _nextId++;
                    _calls.Add($"Notify({app}, {replaces}, {icon}, {summary}, {body}, {actions.Length}, {hints}, {timeout}) = {id}");
                }
                using MessageWriter writer = context.CreateReplyWriter("u");
                writer.WriteUInt32(id);
                context.Reply(writer.CreateMessage());
                break;
            }
            case (FreedesktopNotifier.InterfaceName, "CloseNotification", "u"):
            {
                // The id is logged as received, without checking that it was ever handed out.
                uint id = request.GetBodyReader().ReadUInt32();
                lock (_lock)
                    _calls.Add($"Close({id})");
                using MessageWriter writer = context.CreateReplyWriter(null);
                context.Reply(writer.CreateMessage());
                break;
            }
            default:
                // An error reply lets the caller fail at once instead of waiting for an answer.
                context.ReplyUnknownMethodError();
                break;
        }
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// The fake owns its connection; closing it also gives up the service name on the bus.
    /// </summary>
    public void Dispose() => _connection.Dispose();
}
