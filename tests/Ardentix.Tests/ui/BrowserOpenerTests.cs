using System.Numerics;
using Ardentix.Desktop;
using Ardentix.Engine.UI;
using Ardentix.Engine;
using Ardentix.Shell;
using Ardentix.Tests.Shell;
using Ardentix.Ui;

namespace Ardentix.Tests.Ui;

public sealed class BrowserOpenerTests
{
    [Fact]
    public void TheDeviceScreensProcessorAndGraphicsNamesLookThemselvesUp()
    {
        using var app = new AppHarness(seed: p => p.SetInt(SettingsScreen.PrivacyKey, 1));
        app.Host.Step();
        app.ClickTab(TabStrip.MenuToggles.DeviceInfo);
        app.Click(app.Scene.Find("Canvas/Screens/Device/Search/ProcessorSearch")!);
        app.Click(app.Scene.Find("Canvas/Screens/Device/Search/GraphicsSearch")!);
        Assert.Equal(["https://www.google.com/search?q=Test%20CPU", "https://www.google.com/search?q=Test%20GPU"], app.Opener.Opened);
    }

    [Theory]
    [InlineData("Intel(R) Core(TM) i7-8650U CPU @ 1.90GHz", "https://www.google.com/search?q=Intel%28R%29%20Core%28TM%29%20i7-8650U%20CPU%20%40%201.90GHz")]
    [InlineData("AMD Radeon RX 6600 & more #2 100%", "https://www.google.com/search?q=AMD%20Radeon%20RX%206600%20%26%20more%20%232%20100%25")]
    [InlineData("GeForce™ RTX", "https://www.google.com/search?q=GeForce%E2%84%A2%20RTX")]
    [InlineData("", "https://www.google.com/search?q=")]
    public void AClickSearchesForTheLabelsTextEncodedAsOneQueryParameter(string text, string expected)
    {
        var bench = new Bench(text);
        bench.Host.Step();
        bench.Click();
        Assert.Equal([expected], bench.Opener.Opened);
        // And so it reaches the desktop's handler.
        Assert.True(DesktopUrlOpener.IsWebAddress(expected, out Uri? uri));
        Assert.Equal(expected, uri.AbsoluteUri);
    }

    [Fact]
    public void TheTextIsTheOneTheLabelHasAtTheEndOfTheFirstFrame()
    {
        var bench = new Bench("placeholder");
        // Set-up code of another object fills the label during the first frame.
        bench.Button.Object.Parent!.AddComponent<LabelWriter>().Target = bench.Caption;
        bench.Host.Step();
        bench.Caption.Text = "changed later";
        bench.Host.Step();
        bench.Click();
        Assert.Equal(["https://www.google.com/search?q=Written%20while%20setting%20up"], bench.Opener.Opened);
    }

    [Theory]
    [InlineData(null, WebSearch.DefaultBaseAddress, false)]
    [InlineData("  ", WebSearch.DefaultBaseAddress, false)]
    [InlineData("https://search.example.org/", "https://search.example.org", false)]
    [InlineData("https://search.example.org:8443/find/?lang=en#top", "https://search.example.org:8443/find", false)]
    [InlineData("http://search.example.org", WebSearch.DefaultBaseAddress, true)]
    [InlineData("https://user:secret@search.example.org", WebSearch.DefaultBaseAddress, true)]
    [InlineData("search.example.org", WebSearch.DefaultBaseAddress, true)]
    [InlineData("javascript:alert(1)", WebSearch.DefaultBaseAddress, true)]
    public void TheSearchEngineIsAnHttpsSettingOrTheDefault(string? value, string expected, bool refused)
    {
        WebSearch search = WebSearch.FromEnvironment(name => name == WebSearch.Variable ? value : null, out string? passedOver);
        Assert.Equal(expected, search.BaseAddress);
        Assert.Equal(refused, passedOver is not null);
    }

    /// <summary>A canvas with one search button, as the layout makes it, over a recording opener.</summary>
    private sealed class Bench
    {
        public Bench(string text)
        {
            Host.Scene.Services.Register<IUrlOpener>(Opener);
            Host.Scene.Services.Register(WebSearch.FromEnvironment(_ => null, out _));
            UICanvas canvas = UIFactory.CreateCanvas(Host.Scene);
            using (Host.Scene.BeginBuild())
            {
                Button = Ardentix.DeviceInfo.DeviceSearchLayout.SearchLink(canvas.Object, "Search", text);
                Caption = Button.Object.GetComponentInChildren<Label>(includeHidden: true)!;
                // A fixed size, so that a button without text can be clicked too.
                Caption.FitWidth = false;
                Button.Rect.Size = new Vector2(400, 40);
            }
        }

        public HeadlessHost Host { get; } = new();

        public RecordingUrlOpener Opener { get; } = new();

        public Button Button { get; }

        public Label Caption { get; }

        public void Click()
        {
            Host.Click(Button.Object.GetComponent<UIRect>()!.WorldRect.Center);
            Host.StepFrames(3);
        }
    }

    private sealed class LabelWriter : Component
    {
        public Label Target { get; set; } = null!;

        protected override void OnFirstFrame()
        {
            Target.Text = "Written while setting up";
        }
    }
}
