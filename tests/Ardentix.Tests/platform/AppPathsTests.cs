/*
 * Checks how the config and data folders are resolved from variables. Both tests hand
 * AppPaths.From a lookup function in place of the process environment, so variables set on the
 * machine can't change the outcome.
 */
using Ardentix.Platform;

namespace Ardentix.Tests.Platform;

public class AppPathsTests
{
    // Variables as "NAME=value" pairs; expected config and data folders.
    [Theory]
    [InlineData("HOME=/h", "/h/.config/ardentix", "/h/.local/share/ardentix")]
    [InlineData("HOME=/h;XDG_CONFIG_HOME=/x/c;XDG_DATA_HOME=/x/d", "/x/c/ardentix", "/x/d/ardentix")]
    [InlineData("HOME=/h;XDG_CONFIG_HOME=relative;XDG_DATA_HOME=", "/h/.config/ardentix", "/h/.local/share/ardentix")]
    [InlineData("HOME=/h;XDG_CONFIG_HOME=/x/c;ARDENTIX_CONFIG_DIR=/o/c;ARDENTIX_DATA_DIR=/o/d", "/o/c", "/o/d")]
    [InlineData("HOME=/h;ARDENTIX_CONFIG_DIR=;ARDENTIX_DATA_DIR=/o/d", "/h/.config/ardentix", "/o/d")]
    public void OverridesWinOverXdgFoldersWhichWinOverHome(string variables, string config, string data)
    {
        // The limit of two parts splits at the first "=" alone, and "XDG_DATA_HOME=" yields an
        // empty string rather than null, so set-but-empty variables are covered too and must fall
        // back.
        var env = variables.Split(';').Select(v => v.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);

        AppPaths paths = AppPaths.From(name => env.GetValueOrDefault(name));

        Assert.Equal(new AppPaths(config, data), paths);
    }

    [Fact]
    public void WithoutHomeVariableTheAccountHomeIsUsedEvenIfItDoesNotExist()
    {
        AppPaths paths = AppPaths.From(_ => null);

        Assert.True(Path.IsPathRooted(paths.ConfigDir), paths.ConfigDir);
        Assert.EndsWith("/.config/ardentix", paths.ConfigDir);
        Assert.EndsWith("/.local/share/ardentix", paths.DataDir);
    }
}
