/*
 * Sends Notify and CloseNotification calls over D-Bus and blocks the caller until they are
 * answered. Show and Close each run their async half through Wait, and both halves get their
 * connection from ConnectAsync, which opens it on first use and keeps it with the bus's id. That
 * id goes into each ShownNotification, so Close can tell later whether a number belongs to the bus
 * it is now on. A failure in either is logged, not thrown, and drops the connection, so the next
 * call connects anew.
 */
using Microsoft.Extensions.Logging;
using Tmds.DBus.Protocol;

namespace Ardentix.Desktop;

/// <summary>
/// Shows notifications through the freedesktop notification service on the session bus.
/// Without a session bus or a notification service a line is logged and nothing is shown.
/// </summary>
public sealed class FreedesktopNotifier : INotificationDisplay, IDisposable
{
    internal const string ServiceName = "org.freedesktop.Notifications";
    internal const string ObjectPath = "/org/freedesktop/Notifications";
    internal const string InterfaceName = "org.freedesktop.Notifications";

    /// <summary>
    /// Limits one whole Show or Close, connecting included; Close shares it among all the
    /// notifications it is given.
    /// </summary>
    private static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(5);

    private readonly string? _busAddress;
    private readonly ILogger _logger;
    private readonly string _applicationName;
    private DBusConnection? _connection;
    /// <summary>
    /// The bus's own id, read once per connection; it is set and cleared together with the
    /// connection it describes.
    /// </summary>
    private string? _busId;

    /// <param name="busAddress">The session bus address; null or empty when there is none.</param>
    public FreedesktopNotifier(string? busAddress, ILogger logger, string applicationName = "Ardentix")
    {
        _busAddress = busAddress;
        _logger = logger;
        _applicationName = applicationName;
    }

    public ShownNotification? Show(string title, string text, string? icon)
    {
        try
        {
            return Wait(() => ShowAsync(title, text, icon ?? string.Empty));
        }
        catch (Exception e)
        {
            string reason = e.Message;
            _logger.LogWarning("Notification not shown, no desktop notification service: {0}", reason);
            DropConnection();
            return null;
        }
    }

    public void Close(IReadOnlyList<ShownNotification> shown)
    {
        ArgumentNullException.ThrowIfNull(shown);
        // Nothing to close, so no connection is opened just for that.
        if (shown.Count == 0)
            return;
        try
        {
            Wait(() => CloseAsync(shown));
        }
        catch (Exception e)
        {
            string reason = e.Message;
            _logger.LogInformation("Shown notifications not closed: {0}", reason);
            DropConnection();
        }
    }

    private async Task<ShownNotification?> ShowAsync(string title, string text, string icon)
    {
        (DBusConnection connection, string busId) = await ConnectAsync().ConfigureAwait(false);
        // MessageWriter is a struct: it is written in place, never handed to a helper by value.
        MessageWriter writer = connection.GetMessageWriter();
        // The signature fixes the number, types and order of the writes below: string, uint, three
        // strings, string array, dictionary, int. Changing one means changing the other.
        writer.WriteMethodCallHeader(ServiceName, ObjectPath, InterfaceName, "Notify", "susssasa{sv}i");
        writer.WriteString(_applicationName);
        // Zero replaces no earlier notification, so each Show makes a new one.
        writer.WriteUInt32(0);
        writer.WriteString(icon);
        writer.WriteString(title);
        writer.WriteString(text);
        // No actions and no hints, but both containers must still be written because the signature
        // declares them.
        writer.WriteArray(Array.Empty<string>());
        ArrayStart hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEnd(hints);
        // Minus one leaves the time on screen to the notification server.
        writer.WriteInt32(-1);
        MessageBuffer message = writer.CreateMessage();
        uint id = await connection.CallMethodAsync(message,
            static (Message reply, object? _) => reply.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
        _logger.LogInformation("Notification shown: {0}", title);
        return new ShownNotification(busId, id);
    }

    private async Task<bool> CloseAsync(IReadOnlyList<ShownNotification> shown)
    {
        (DBusConnection connection, string busId) = await ConnectAsync().ConfigureAwait(false);
        foreach (ShownNotification notification in shown)
        {
            // A number from another session's bus may belong to some other app's notification now.
            if (notification.Server != busId)
                continue;
            MessageWriter writer = connection.GetMessageWriter();
            writer.WriteMethodCallHeader(ServiceName, ObjectPath, InterfaceName, "CloseNotification", "u");
            writer.WriteUInt32(notification.Id);
            MessageBuffer message = writer.CreateMessage();
            await connection.CallMethodAsync(message).ConfigureAwait(false);
        }
        // The value means nothing; Wait needs a task with a result.
        return true;
    }

    private async Task<(DBusConnection, string)> ConnectAsync()
    {
        if (_connection is not null && _busId is not null)
            return (_connection, _busId);
        if (string.IsNullOrEmpty(_busAddress))
            throw new InvalidOperationException("no session bus");
        var connection = new DBusConnection(_busAddress);
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
            MessageWriter writer = connection.GetMessageWriter();
            // Asked of the bus itself, not the notification service; GetId takes no arguments,
            // hence the null signature.
            writer.WriteMethodCallHeader("org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus", "GetId", null);
            MessageBuffer message = writer.CreateMessage();
            _busId = await connection.CallMethodAsync(message,
                static (Message reply, object? _) => reply.GetBodyReader().ReadString(), null).ConfigureAwait(false);
        }
        catch
        {
            // The field does not hold this connection yet, so DropConnection in the caller's catch
            // could not reach it.
            connection.Dispose();
            throw;
        }
        // Kept only once GetId has answered, so a connection that failed halfway is never reused.
        _connection = connection;
        return (connection, _busId);
    }

    // Callers are on the frame thread, whose context the bus client would post its replies to
    // while that thread waits: the call runs on the pool instead.
    private static T Wait<T>(Func<Task<T>> call) =>
        Task.Run(call).WaitAsync(CallTimeout).ConfigureAwait(false).GetAwaiter().GetResult();

    /// <summary>
    /// Clears both fields, since ConnectAsync reuses a connection only when both are set.
    /// </summary>
    private void DropConnection()
    {
        _connection?.Dispose();
        _connection = null;
        _busId = null;
    }

    public void Dispose() => DropConnection();
}
