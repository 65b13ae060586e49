/*
 * Plays the screen saver service on a test bus and logs who inhibits it and who lets go.
 * RegisterAsync must finish before a client calls, because it connects, adds the handler and takes
 * the service name. HandleMethodAsync then hands out cookies and remembers the last inhibiting
 * client, whose bus name a test can pass to IsOnBusAsync to learn whether that client is still
 * connected.
 */
using Ardentix.Platform;
using Tmds.DBus.Protocol;

namespace Ardentix.Tests.Platform;

/// <summary>A screen saver service on a private bus that records the calls it gets.</summary>
internal sealed class FakeScreenSaver : IPathMethodHandler, IDisposable
{
    private readonly DBusConnection _connection;
    /// <summary>
    /// Held while a cookie is taken, a call logged or the log copied, as the handler and the test
    /// can run on different threads.
    /// </summary>
    private readonly Lock _lock = new();
    private readonly List<string> _calls = [];
    /// <summary>
    /// Cookies count up from 41, so the first Inhibit is logged with 41 and the second with 42.
    /// </summary>
    private uint _nextCookie = 41;

    private FakeScreenSaver(DBusConnection connection) => _connection = connection;

    public string Path => ScreenSaverInhibitor.ObjectPath;

    public bool HandlesChildPaths => false;

    /// <summary>"Inhibit(app, reason) = cookie" and "UnInhibit(cookie)", in arrival order.</summary>
    public IReadOnlyList<string> Calls
    {
        // The copy is a snapshot; calls that arrive later need a new read.
        get
        {
            lock (_lock)
                return [.. _calls];
        }
    }

    /// <summary>The bus name of the client whose Inhibit came last.</summary>
    public string? LastInhibitor { get; private set; }

    /// <summary>Whether a client's connection is still on the bus, as the bus itself answers.</summary>
    public async Task<bool> IsOnBusAsync(string uniqueName)
    {
        // Declared outside the using block because the message is sent after the writer has been
        // disposed.
        MessageBuffer call;
        using (MessageWriter writer = _connection.GetMessageWriter())
        {
            // The question goes to the bus daemon itself, which drops a unique name when its
            // connection closes, so the answer holds even for a client that ended without
            // UnInhibit.
            writer.WriteMethodCallHeader("org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus", "NameHasOwner", "s");
            writer.WriteString(uniqueName);
            call = writer.CreateMessage();
        }
        return await _connection.CallMethodAsync(call, static (Message reply, object? _) => reply.GetBodyReader().ReadBool(), null);
    }

    public static async Task<FakeScreenSaver> RegisterAsync(string busAddress)
    {
        var connection = new DBusConnection(busAddress);
        await connection.ConnectAsync();
        var fake = new FakeScreenSaver(connection);
        // Added before the name is claimed, so no client can find the service without its object.
        connection.AddMethodHandler(fake);
        await connection.RequestNameAsync(ScreenSaverInhibitor.ServiceName);
        return fake;
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        Message request = context.Request;
        // Calls to other interfaces get an error reply and leave no trace in the log.
        if (request.InterfaceAsString != ScreenSaverInhibitor.InterfaceName)
        {
            context.ReplyUnknownMethodError();
            return ValueTask.CompletedTask;
        }
        // Member and argument types must both fit; an Inhibit with one string ends in the default
        // branch.
        switch (request.MemberAsString, request.SignatureAsString)
        {
            case ("Inhibit", "ss"):
            {
                // The application name comes first and the reason second, as the signature "ss"
                // alone does not tell them apart.
                Reader reader = request.GetBodyReader();
                string application = reader.ReadString();
                string reason = reader.ReadString();
                uint cookie;
                lock (_lock)
                {
                    cookie = _nextCookie++;
                    _calls.Add($"Inhibit({application}, {reason}) = {cookie}");
                    // The sender is the client's unique bus name, the form that IsOnBusAsync
                    // needs. It is set along with the log entry, so both belong to the same call.
                    LastInhibitor = request.SenderAsString;
                }
                using MessageWriter writer = context.CreateReplyWriter("u");
                writer.WriteUInt32(cookie);
                context.Reply(writer.CreateMessage());
                break;
            }
            case ("UnInhibit", "u"):
            {
                // Any cookie is accepted and logged, so it is up to the test to compare it with
                // the one handed out.
                uint cookie = request.GetBodyReader().ReadUInt32();
                lock (_lock)
                    _calls.Add($"UnInhibit({cookie})");
                using MessageWriter writer = context.CreateReplyWriter(null);
                context.Reply(writer.CreateMessage());
                break;
            }
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// Disposing drops the connection and with it the claimed name.
    /// </summary>
    public void Dispose() => _connection.Dispose();
}
