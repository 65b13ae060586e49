using Ardentix.Engine;
using Ardentix.Engine.UI;

namespace Ardentix.Shell;

/// <summary>The quit confirmation: yes ends the app, no hides the panel.</summary>
public sealed class ClosePanel : Component
{
    internal Button _yesButton = null!;
    internal Button _noButton = null!;

    protected override void OnCreated()
    {
        _yesButton.Clicked += Scene.RequestQuit;
        _noButton.Clicked += () => Object.SetActive(false);
    }
}
