/*
 * Covers the object tree of a scene: sibling order, inherited visibility, path lookup, draw order,
 * component queries, services and unloading. Most tests build a few named objects on a bare Scene
 * and check it directly. The draw test needs a HeadlessHost, whose recording sink keeps the calls
 * of the latest frame, with small components that draw their name or bracket their children with a
 * clip.
 */
using System.Numerics;
using Ardentix.Engine;

namespace Ardentix.Tests.Engine;

public class SceneTreeTests
{
    [Theory]
    [InlineData(0, "x a b c")]
    [InlineData(2, "a b x c")]
    [InlineData(3, "a b c x")]
    [InlineData(99, "a b c x")]
    [InlineData(-5, "x a b c")]
    public void SiblingIndexMovesAndClampsToTheLastPlace(int index, string expected)
    {
        var scene = new Scene();
        var parent = scene.CreateObject("p");
        // x starts at index 1, which no case asks for, so every case really moves it.
        foreach (var name in new[] { "a", "x", "b", "c" })
        {
            scene.CreateObject(name, parent);
        }

        var x = parent.FindChild("x")!;
        x.SiblingIndex = index;

        Assert.Equal(expected, string.Join(" ", parent.Children.Select(c => c.Name)));
        // The property reads back the place reached and not the number assigned: 99 reads as 3,
        // and -5 as 0.
        Assert.Equal(expected.Split(' ').ToList().IndexOf("x"), x.SiblingIndex);
    }

    [Fact]
    public void VisibilityNeedsEveryAncestorActive()
    {
        var scene = new Scene();
        var top = scene.CreateObject("top");
        var mid = scene.CreateObject("mid", top, active: false);
        var leaf = scene.CreateObject("leaf", mid);

        Assert.True(leaf.ActiveSelf);
        Assert.False(leaf.ActiveInHierarchy);
        mid.SetActive(true);
        Assert.True(leaf.ActiveInHierarchy);
        top.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.Same(leaf, scene.Find("top/mid/leaf"));
        // leaf lies below top, so this move would close a loop in the tree; it is refused with an
        // exception.
        Assert.Throws<InvalidOperationException>(() => top.SetParent(leaf));
    }

    private sealed class Box : Component, IDrawable
    {
        public void Draw(IDrawSink sink) => sink.DrawText(Object.Name, Vector2.Zero, 10, Color32.White);
    }

    /// <summary>
    /// Draw runs before the children and DrawAfterChildren once they are all done, so the push and
    /// the pop enclose the whole subtree.
    /// </summary>
    private sealed class Clip : Component, IDrawable, IDrawableAfterChildren
    {
        public void Draw(IDrawSink sink) => sink.PushClip(new RectF(0, 0, 10, 10));

        public void DrawAfterChildren(IDrawSink sink) => sink.PopClip();
    }

    [Fact]
    public void DrawWalksVisibleObjectsParentsFirstInSiblingOrder()
    {
        var host = new HeadlessHost();
        var scene = host.Scene;
        var sink = host.RecordDraws();
        var panel = scene.CreateObject("panel");
        panel.AddComponent<Box>();
        panel.AddComponent<Clip>();
        var back = scene.CreateObject("back", panel);
        back.AddComponent<Box>();
        scene.CreateObject("inner", back).AddComponent<Box>();
        var front = scene.CreateObject("front", panel);
        front.AddComponent<Box>();
        scene.CreateObject("hidden", panel, active: false).AddComponent<Box>();

        host.Step();
        Assert.Equal(["panel", "back", "inner", "front"], sink.Texts);
        // Box was added to panel before Clip, so its text is call 0 and the push is call 1. The
        // pop comes last, after every child.
        Assert.IsType<PushClipCall>(sink.Calls[1]);
        Assert.IsType<PopClipCall>(sink.Calls[^1]);

        front.SiblingIndex = 0; // brought behind
        host.Step();
        Assert.Equal(["panel", "front", "back", "inner"], sink.Texts);
    }

    private sealed class Marker : Component
    {
    }

    [Fact]
    public void ComponentQueriesSearchTheSubtreeSkippingHiddenUnlessAsked()
    {
        var scene = new Scene();
        var top = scene.CreateObject("top");
        var hidden = scene.CreateObject("hidden", top, active: false);
        var marker = hidden.AddComponent<Marker>();

        // The default search skips the hidden child, and GetComponent looks at the object itself
        // only.
        Assert.Null(top.GetComponentInChildren<Marker>());
        Assert.Same(marker, top.GetComponentInChildren<Marker>(includeHidden: true));
        Assert.Null(top.GetComponent<Marker>());
        // Asking for the base type Component matches the Marker too.
        Assert.Single(hidden.GetComponents<Component>());
    }

    [Fact]
    public void MissingServiceNamesTheType()
    {
        var scene = new Scene();
        var e = Assert.Throws<InvalidOperationException>(() => scene.Services.Get<Marker>());
        Assert.Contains(nameof(Marker), e.Message);
        scene.Services.Register(new Marker());
        Assert.True(scene.Services.TryGet<Marker>(out _));
    }

    [Fact]
    public void UnloadHidesAndDestroysEveryCreatedComponent()
    {
        var scene = new Scene();
        var marker = scene.CreateObject("a").AddComponent<Marker>();
        var markerAliveWhenRaised = false;
        // Unloading is raised while components still exist, so a subscriber can use them one last
        // time.
        scene.Unloading += () => markerAliveWhenRaised = !marker.IsDestroyed;
        scene.Unload();
        Assert.True(markerAliveWhenRaised);
        Assert.True(marker.IsDestroyed);
        Assert.Empty(scene.Root.Children);
    }
}
