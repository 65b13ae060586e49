using Microsoft.Extensions.Logging;
using Tmds.DBus.Protocol;

namespace Ardentix.Desktop;

/// <summary>
/// Keeps the screen awake through the freedesktop screen saver's Inhibit call on the session
/// bus. The desktop drops an inhibition when its connection closes, so the connection stays
/// open for as long as the screen must stay awake. Without a session bus or a screen saver
/// service the app goes on and the screen sleeps as the desktop decides.
/// </summary>
public sealed class ScreenSaverInhibitor : IScreenSleep, IDisposable
{
    internal const string ServiceName = "org.freedesktop.ScreenSaver";
    internal const string ObjectPath = "/org/freedesktop/ScreenSaver";
    internal const string InterfaceName = "org.freedesktop.ScreenSaver";

    private readonly string? _busAddress;
    private readonly ILogger _logger;
    private readonly string _applicationName;
    private readonly string _reason;
    private DBusConnection? _connection;
    private uint? _cookie;
    private int _sleepTimeout = ScreenSleep.SystemSetting;
    private Task _lastApply = Task.CompletedTask;
    private volatile bool _disposed;

    /// <param name="busAddress">The session bus address; null or empty when there is none.</param>
    public ScreenSaverInhibitor(string? busAddress, ILogger logger,
        string applicationName = "Ardentix", string reason = "Monitoring the machine under load")
    {
        _busAddress = busAddress;
        _logger = logger;
        _applicationName = applicationName;
        _reason = reason;
    }

    /// <summary>An inhibitor on the user's session bus, as <paramref name="environment"/> names it.</summary>
    public static ScreenSaverInhibitor ForSessionBus(Func<string, string?> environment, ILogger logger) =>
        new(SessionBusAddress(environment), logger);

    /// <summary>
    /// The session bus address: the one the session announces, else the usual socket of a
    /// systemd user session; null when there is neither.
    /// </summary>
    public static string? SessionBusAddress(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        string? announced = environment("DBUS_SESSION_BUS_ADDRESS");
        if (!string.IsNullOrWhiteSpace(announced))
            return announced;
        string? runtime = environment("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(runtime) || !Path.IsPathRooted(runtime))
            return null;
        string socket = Path.Combine(runtime, "bus");
        return File.Exists(socket) ? "unix:path=" + socket : null;
    }

    public int SleepTimeout
    {
        get => _sleepTimeout;
        set
        {
            _sleepTimeout = value;
            // Each change waits for the one before, so an Inhibit and a following UnInhibit
            // reach the bus in the order they were asked for.
            _lastApply = ApplyAfterAsync(_lastApply);
        }
    }

    /// <summary>Completes when every time-out set so far has reached the desktop (or failed).</summary>
    public Task WhenApplied => _lastApply;

    /// <summary>Whether the screen saver currently holds an inhibition of this app.</summary>
    public bool IsInhibited => _cookie.HasValue;

    private async Task ApplyAfterAsync(Task previous)
    {
        await previous.ConfigureAwait(false);
        try
        {
            if (_disposed)
                return;
            bool keepAwake = _sleepTimeout == ScreenSleep.NeverSleep;
            if (keepAwake && _cookie is null)
            {
                _cookie = await InhibitAsync().ConfigureAwait(false);
            }
            else if (!keepAwake && _cookie is uint cookie)
            {
                _cookie = null;
                await UnInhibitAsync(cookie).ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            string reason = e.Message;
            _logger.LogWarning("Screen saver inhibit unavailable, the screen may sleep: {0}", reason);
            DropConnection();
        }
    }

    private async Task<uint> InhibitAsync()
    {
        DBusConnection connection = await ConnectAsync().ConfigureAwait(false);
        // MessageWriter is a struct: it is written in place, never handed to a helper by value.
        MessageWriter writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(ServiceName, ObjectPath, InterfaceName, "Inhibit", "ss");
        writer.WriteString(_applicationName);
        writer.WriteString(_reason);
        MessageBuffer message = writer.CreateMessage();
        uint cookie = await connection.CallMethodAsync(message,
            static (Message reply, object? _) => reply.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
        _logger.LogInformation("Screen saver inhibited, cookie {0}", cookie);
        return cookie;
    }

    private async Task UnInhibitAsync(uint cookie)
    {
        DBusConnection connection = await ConnectAsync().ConfigureAwait(false);
        MessageWriter writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(ServiceName, ObjectPath, InterfaceName, "UnInhibit", "u");
        writer.WriteUInt32(cookie);
        MessageBuffer message = writer.CreateMessage();
        await connection.CallMethodAsync(message).ConfigureAwait(false);
        _logger.LogInformation("Screen saver released, cookie {0}", cookie);
    }

    private async Task<DBusConnection> ConnectAsync()
    {
        if (_connection is not null)
            return _connection;
        if (string.IsNullOrEmpty(_busAddress))
            throw new InvalidOperationException("no session bus");
        var connection = new DBusConnection(_busAddress);
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        _connection = connection;
        if (_disposed)
            DropConnection();
        return connection;
    }

    private void DropConnection()
    {
        // A failed call may mean a broken connection; the next attempt starts afresh, and any
        // inhibition that connection held is gone with it.
        Interlocked.Exchange(ref _connection, null)?.Dispose();
        _cookie = null;
    }

    /// <summary>Closes the bus connection, which ends any inhibition it holds.</summary>
    public void Dispose()
    {
        _disposed = true;
        Interlocked.Exchange(ref _connection, null)?.Dispose();
        _cookie = null;
    }
}
