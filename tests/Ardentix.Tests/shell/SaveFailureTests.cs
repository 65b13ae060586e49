using Ardentix.Platform;
using Ardentix.Shell;
using Microsoft.Extensions.Logging;

namespace Ardentix.Tests.Shell;

public sealed class SaveFailureTests
{
    [Fact]
    public void AConfigFolderThatCannotBeWrittenIsToldOnceTheValuesStayAndTheNextSaveThatWorksWritesThem()
    {
        string folder = Directory.CreateTempSubdirectory("ardentix-save-").FullName;
        string config = Path.Combine(folder, "config");
        File.WriteAllText(config, "a file where the folder should be");
        try
        {
            using (var app = new AppHarness(folder))
            {
                // The first start's save failed: a warning, not a crash; the defaults are in memory.
                Assert.Contains(app.Log.Messages(LogLevel.Warning), m => m.StartsWith("Settings could not be saved (", StringComparison.Ordinal));
                Assert.Equal(5, app.Settings.PreparingTime);
                app.Host.StepFrames(3);
                Assert.True(app.Main.Popup.Object.ActiveSelf);
                Assert.Equal(SaveFailureNotice.Title, app.Main.Popup._tittleText.Text);
                Assert.Contains(Path.Combine(config, JsonFilePreferences.FileName), app.Main.Popup._messageText.Text, StringComparison.Ordinal);

                // Told once: closing the popup and failing again brings no second one.
                app.Click(app.Main.Popup._closeButton);
                app.Settings.SaveValues();
                app.Host.StepFrames(3);
                Assert.False(app.Main.Popup.Object.ActiveSelf);

                File.Delete(config);
                app.Settings.PreparingTime = 7;
                app.Settings.SaveValues();
            }

            var disk = new JsonFilePreferences(config, new CapturedLog().CreateLogger());
            Assert.Equal((-1, 7), (disk.GetInt("IsFirstStart"), disk.GetInt("PreparingTime")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
