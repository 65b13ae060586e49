namespace Ardentix.Engine.UI;

/// <summary>Places the visible children left to right in sibling order (see <see cref="LinearLayout"/>).</summary>
public sealed class HorizontalLayout : LinearLayout
{
    public HorizontalLayout()
        : base(horizontal: true)
    {
    }
}
