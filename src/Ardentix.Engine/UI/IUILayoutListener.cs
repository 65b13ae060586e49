namespace Ardentix.Engine.UI;

/// <summary>Told in the layout pass where its rectangle was placed (a label lays out its text then).</summary>
public interface IUILayoutListener
{
    void OnLayout(UIRect rect, UICanvas canvas);
}
