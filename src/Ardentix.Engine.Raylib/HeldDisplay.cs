namespace Ardentix.Engine.Raylib;

/// <summary>A connection to the display kept open while the window opens; disposing closes it.</summary>
public sealed class HeldDisplay : IDisposable
{
    private IntPtr _connection;

    internal HeldDisplay(IntPtr connection, DisplayFacts facts)
    {
        _connection = connection;
        Facts = facts;
    }

    public DisplayFacts Facts { get; internal set; }

    public void Dispose()
    {
        DisplayCheck.Close(_connection);
        _connection = IntPtr.Zero;
    }
}
