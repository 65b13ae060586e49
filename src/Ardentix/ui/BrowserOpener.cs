using Ardentix.Desktop;
using Ardentix.Engine;
using Ardentix.Engine.UI;

namespace Ardentix.Ui;

/// <summary>
/// Put on a button with a text: a click opens a web search for that text in the desktop's
/// browser. The text is read once, at the end of the first frame, so what set-up code writes into
/// the label during that frame is what gets searched; later changes do not count.
/// </summary>
public sealed class BrowserOpener : Component
{
    internal string _searchQuery = string.Empty;
    internal Button _button = null!;

    public void OpenBrowser()
    {
        WebSearch search = Scene.Services.TryGet<WebSearch>(out var configured) ? configured : WebSearch.Default;
        Scene.Services.Get<IUrlOpener>().Open(search.AddressFor(_searchQuery));
    }

    protected override void OnCreated()
    {
        _button = Object.GetComponent<Button>() ?? throw new InvalidOperationException($"'{Object.Name}' needs a Button for its BrowserOpener.");
        _button.Clicked += OpenBrowser;
    }

    protected override void OnFirstFrame() => StartRoutine(ReadQuery());

    private IEnumerator<Wait?> ReadQuery()
    {
        yield return Wait.EndOfFrame;
        // The button's caption is on the button itself or on a child of it.
        Label? label = Object.GetComponent<Label>() ?? Object.GetComponentInChildren<Label>(includeHidden: true);
        _searchQuery = label?.Text ?? string.Empty;
    }
}
