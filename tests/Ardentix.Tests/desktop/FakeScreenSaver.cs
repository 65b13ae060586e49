using Ardentix.Desktop;
using Tmds.DBus.Protocol;

namespace Ardentix.Tests.Desktop;

/// <summary>A screen saver service on a private bus. Its calls read "Inhibit(app, reason) = cookie" and "UnInhibit(cookie)".</summary>
internal sealed class FakeScreenSaver : FakeBusService
{
    private uint _nextCookie = 41;

    private FakeScreenSaver()
        : base(ScreenSaverInhibitor.ObjectPath)
    {
    }

    /// <summary>The bus name of the client whose Inhibit came last.</summary>
    public string? LastInhibitor { get; private set; }

    public static Task<FakeScreenSaver> RegisterAsync(string busAddress) =>
        RegisterAsync(new FakeScreenSaver(), busAddress, ScreenSaverInhibitor.ServiceName);

    /// <summary>Whether a client's connection is still on the bus, as the bus itself answers.</summary>
    public async Task<bool> IsOnBusAsync(string uniqueName)
    {
        MessageBuffer call;
        using (MessageWriter writer = Connection.GetMessageWriter())
        {
            writer.WriteMethodCallHeader("org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus", "NameHasOwner", "s");
            writer.WriteString(uniqueName);
            call = writer.CreateMessage();
        }
        return await Connection.CallMethodAsync(call, static (Message reply, object? _) => reply.GetBodyReader().ReadBool(), null);
    }

    /// <summary>
    /// Waits until the bus itself no longer knows a client's connection: it learns of a closed
    /// socket in its own time, so one question right after the close may still find it there.
    /// </summary>
    public async Task<bool> LeavesBusAsync(string uniqueName, TimeSpan timeout)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (await IsOnBusAsync(uniqueName))
        {
            if (waited.Elapsed > timeout)
            {
                return false;
            }
            await Task.Delay(10);
        }
        return true;
    }

    public override ValueTask HandleMethodAsync(MethodContext context)
    {
        Message request = context.Request;
        if (request.InterfaceAsString != ScreenSaverInhibitor.InterfaceName)
        {
            context.ReplyUnknownMethodError();
            return ValueTask.CompletedTask;
        }
        switch (request.MemberAsString, request.SignatureAsString)
        {
            case ("Inhibit", "ss"):
            {
                Reader reader = request.GetBodyReader();
                string application = reader.ReadString();
                string reason = reader.ReadString();
                uint cookie;
                lock (Gate)
                {
                    cookie = _nextCookie++;
                    Record($"Inhibit({application}, {reason}) = {cookie}");
                    LastInhibitor = request.SenderAsString;
                }
                ReplyUInt32(context, cookie);
                break;
            }
            case ("UnInhibit", "u"):
            {
                uint cookie = request.GetBodyReader().ReadUInt32();
                lock (Gate)
                    Record($"UnInhibit({cookie})");
                ReplyEmpty(context);
                break;
            }
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        return ValueTask.CompletedTask;
    }
}
