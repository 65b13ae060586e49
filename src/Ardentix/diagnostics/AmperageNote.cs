using Ardentix.Engine;
using Ardentix.Engine.UI;

namespace Ardentix.Diagnostics;

/// <summary>Holds a label; what it shows is given by the layout.</summary>
public sealed class AmperageNote : Component
{
    internal Label _amperageText = null!;
}
