namespace Ardentix.Engine.UI;

/// <summary>Sizes its own rectangle from its content: called in the layout pass after its children have been fitted, before anything is placed.</summary>
public interface IUISizeFitter
{
    void FitSize(UIRect rect);
}
