namespace Ardentix.Engine.UI;

/// <summary>Places an object's children: called in the layout pass after its own rectangle is placed, before its children are.</summary>
public interface IUILayoutController
{
    void ArrangeChildren(UIRect rect);
}
