using Ardentix.Engine;
using Ardentix.Platform;

namespace Ardentix.Shell;

/// <summary>Tells the user once, in the popup, that the settings cannot be saved and where they would go.</summary>
public sealed class SaveFailureNotice : Component
{
    public const string Title = "Settings cannot be saved";

    private SaveFailures? _failures;

    protected override void OnCreated() => _failures = Scene.Services.TryGet<SaveFailures>(out var failures) ? failures : null;

    protected override void OnFrame()
    {
        if (_failures?.TakeUntold() is not { } reason || UIController.Of(Scene) is not { } ui)
            return;
        // The runtime's reason ends with the temporary file's name, which says nothing to a person.
        int path = reason.IndexOf(" : '", StringComparison.Ordinal);
        ui.Popup.Init(Title,
            $"Ardentix cannot write its settings to {_failures.PreferencesFile} ({(path > 0 ? reason[..path] : reason)}). " +
            "They are kept while it runs and saved as soon as that folder can be written.");
    }
}
