using System.Numerics;
using Ardentix.Engine;
using Ardentix.Engine.UI;
using Ardentix.Shell;

namespace Ardentix.Tests.Shell;

public sealed class PrivacyNoticeTests
{
    [Fact]
    public void TheNoticeOpensByItselfUntilDismissedAndThePrivacyButtonStillOpensIt()
    {
        using var first = new AppHarness();
        first.Host.Step();
        Assert.True(first.Main.PrivacyPanel.ActiveInHierarchy);

        // Modal: the tabs below do not take the click.
        first.ClickTab(TabsCollection.MenuToggles.MainGPU);
        Assert.Equal(["CPU"], first.VisibleScreens());

        first.Click(first.Main.SettingsScreen._closePrivacyButton);
        Assert.False(first.Main.PrivacyPanel.ActiveSelf);
        Assert.Equal(1, first.Preferences.GetInt(SettingsScreen.PrivacyKey));

        using AppHarness second = first.Relaunch();
        second.Host.Step();
        Assert.False(second.Main.PrivacyPanel.ActiveSelf);

        second.ClickTab(TabsCollection.MenuToggles.Settings);
        second.Click(second.Main.SettingsScreen._privacyButton);
        Assert.True(second.Main.PrivacyPanel.ActiveInHierarchy);
    }

    [Fact]
    public void TheNoticeIsShownAgainAtTheNextLaunchWhenItWasNotDismissed()
    {
        using var first = new AppHarness();
        first.Host.Step();
        using AppHarness second = first.Relaunch();
        second.Host.Step();
        Assert.True(second.Main.PrivacyPanel.ActiveInHierarchy);
    }

    [Fact]
    public void ATapOnALinkOpensExactlyThatAddressAndATapBesideTheLinksOpensNothing()
    {
        using var app = new AppHarness();
        app.Host.Step();
        Label notice = app.Main.PrivacyPanel.FindChild("Card/Notice")!.GetComponent<Label>()!;
        Dictionary<string, Vector2> onLink = [];
        Vector2? between = null;
        RectF area = notice.Rect.WorldRect;
        for (float y = area.Y + 2; y < area.Bottom; y += 3)
        {
            for (float x = area.X + 2; x < area.Right; x += 3)
            {
                string? link = notice.FindLinkAt(new Vector2(x, y));
                if (link is null)
                {
                    between ??= onLink.Count == 1 ? new Vector2(x, y) : null;
                }
                else
                {
                    onLink.TryAdd(link, new Vector2(x, y));
                }
            }
        }
        Assert.Equal([PrivacyNotice.FoldersAddress, PrivacyNotice.MachineIdAddress], onLink.Keys.Order());
        Assert.NotNull(between);

        app.Click(between.Value);
        Assert.Empty(app.Opener.Opened);
        app.Click(onLink[PrivacyNotice.MachineIdAddress]);
        app.Click(onLink[PrivacyNotice.FoldersAddress]);
        Assert.Equal([PrivacyNotice.MachineIdAddress, PrivacyNotice.FoldersAddress], app.Opener.Opened);
        Assert.True(app.Main.PrivacyPanel.ActiveSelf);
    }

    [Theory]
    [InlineData(null, "a file on this computer")]
    [InlineData("https://board.example.org", "the server at https://board.example.org, so this record leaves the computer")]
    public void TheNoticeNamesWhereTheLeaderboardRecordGoes(string? remote, string expected)
    {
        string text = PrivacyNotice.Text("/cfg/preferences.json", "/data", remote, remote is null ? "/data/database.sqlite" : null);
        Assert.Contains(expected, text);
        Assert.Contains("/cfg/preferences.json", text);
        Assert.Contains("Nothing else leaves the computer", text);
    }

    [Theory]
    [InlineData("https://board.example.org/anti-rating.json?auth=key", "https://board.example.org")]
    [InlineData("https://reader:secret@127.0.0.1:8443/db", "https://127.0.0.1:8443")]
    [InlineData("not an address", null)]
    public void TheNoticeShowsOfARemoteDatabaseOnlyItsSchemeHostAndPort(string url, string? shown)
    {
        Assert.Equal(shown, AppServices.RemoteDatabaseAddress(url));
    }
}
