/*
 * Plays the desktop's notification service on a private bus, so the notifier can be tested without
 * a desktop. RegisterAsync connects an instance under the service name the notifier calls. Each
 * call then reaches HandleMethodAsync, which reads its arguments, records them as one line of text
 * for Calls and replies.
 */
using Ardentix.Desktop;
using Tmds.DBus.Protocol;

namespace Ardentix.Tests.Desktop;

/// <summary>
/// A notification service on a private bus. Its calls read
/// "Notify(app, replaces, icon, summary, body, actions, hints, timeout) = id" and "Close(id)".
/// </summary>
internal sealed class FakeNotificationServer : FakeBusService
{
    /// <summary>
    /// The first notification gets 11, the next 12; changed only with Gate held.
    /// </summary>
    private uint _nextId = 11;

    private FakeNotificationServer()
        : base(FreedesktopNotifier.ObjectPath)
    {
    }

    public static Task<FakeNotificationServer> RegisterAsync(string busAddress) =>
        RegisterAsync(new FakeNotificationServer(), busAddress, FreedesktopNotifier.ServiceName);

    public override ValueTask HandleMethodAsync(MethodContext context)
    {
        Message request = context.Request;
        // The signature is matched too, so a call with other argument types gets an unknown-method
        // error instead of being misread.
        switch (request.InterfaceAsString, request.MemberAsString, request.SignatureAsString)
        {
            case (FreedesktopNotifier.InterfaceName, "Notify", "susssasa{sv}i"):
            {
                // The reads must follow the signature in order: string, unsigned integer, three
                // strings, string array, dictionary, integer.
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
                // Taking the identifier and recording the call under one lock keeps the lines in
                // Calls in identifier order.
                lock (Gate)
                {
                    id = _nextId++;
                    Record($"Notify({app}, {replaces}, {icon}, {summary}, {body}, {actions.Length}, {hints}, {timeout}) = {id}");
                }
                // Sent after recording, so a caller that has its answer will find the call in
                // Calls.
                ReplyUInt32(context, id);
                break;
            }
            case (FreedesktopNotifier.InterfaceName, "CloseNotification", "u"):
            {
                uint id = request.GetBodyReader().ReadUInt32();
                lock (Gate)
                    Record($"Close({id})");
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
