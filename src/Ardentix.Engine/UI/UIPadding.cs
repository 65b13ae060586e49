namespace Ardentix.Engine.UI;

/// <summary>Space kept free inside a container's edges, in layout units.</summary>
public readonly record struct UIPadding(float Left, float Top, float Right, float Bottom)
{
    public static UIPadding All(float amount) => new(amount, amount, amount, amount);

    public static UIPadding Symmetric(float horizontal, float vertical) => new(horizontal, vertical, horizontal, vertical);

    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;
}
