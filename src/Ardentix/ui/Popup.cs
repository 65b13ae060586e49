using Ardentix.Engine;
using Ardentix.Engine.UI;

namespace Ardentix.Ui;

/// <summary>The message popup: a title and a rich-text message, up until its close button.</summary>
public sealed class Popup : Component
{
    internal Label _tittleText = null!;
    internal Label _messageText = null!;
    internal Button _closeButton = null!;

    /// <summary>The popup of <paramref name="scene"/>, or null in a scene without one.</summary>
    public static Popup? Of(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.Services.TryGet<Popup>(out var popup) ? popup : null;
    }

    /// <summary>Shows the popup with these texts; a popup already up gets both texts replaced.</summary>
    public void Init(string tittle, string message)
    {
        Object.SetActive(true);
        _tittleText.Text = tittle;
        _messageText.Text = message;
    }

    protected override void OnCreated()
    {
        _closeButton.Clicked += () => Object.SetActive(false);
    }
}
