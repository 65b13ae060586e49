namespace Ardentix.Engine.UI;

/// <summary>Where something sits along one axis: at the start (left or top), centred, or at the end.</summary>
public enum UIAlign
{
    Start,
    Center,
    End,
}
