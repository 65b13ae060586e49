namespace Ardentix.Engine.UI;

/// <summary>Places the visible children top to bottom in sibling order (see <see cref="LinearLayout"/>).</summary>
public sealed class VerticalLayout : LinearLayout
{
    public VerticalLayout()
        : base(horizontal: false)
    {
    }
}
