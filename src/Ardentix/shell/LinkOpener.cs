using Ardentix.Desktop;
using Ardentix.Engine;
using Ardentix.Engine.UI;

namespace Ardentix.Shell;

/// <summary>Opens the address of the link clicked in a rich-text label; a click beside every link does nothing.</summary>
public sealed class LinkOpener : Component, IPointerHandler
{
    public Label PrivacyPolicyText { get; set; } = null!;

    public void OnPointerClick(PointerEvent e)
    {
        string? address = PrivacyPolicyText.FindLinkAt(e.Position);
        if (address is null)
            return;
        Scene.Services.Get<IUrlOpener>().Open(address);
    }
}
