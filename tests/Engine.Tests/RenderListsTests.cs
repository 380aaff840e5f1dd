/*
 * Checks that the world's lists of renderers and canvases, and Camera.Main, follow every change a
 * test makes. Tests build a small tree, alter a sorting order, parent or active state, and simply
 * read the list again, with no refresh call in between. Ties in sorting order fall back to object
 * order: roots in sequence, each followed by its children before the next root. Object names stand
 * for the renderers in the expected lists.
 */
namespace VorpoBalloon.Engine.Tests;

/// <summary>The renderers, canvases and cameras the world keeps for the host, and the order it keeps them in.</summary>
public class RenderListsTests : EngineTest
{
    /// <summary>
    /// The order is set after the component was added, so a non-zero order already relies on the
    /// list noticing a later change.
    /// </summary>
    static SpriteRenderer Sprite(string name, int order, GameObject? parent = null)
    {
        var sprite = new GameObject(name, parent).AddComponent<SpriteRenderer>();
        sprite.SortingOrder = order;
        return sprite;
    }

    /// <summary>
    /// Reads the list afresh on each call, so a test can compare it before and after a change.
    /// </summary>
    string[] Drawn() => World.RenderLists.Renderers.Select(r => r.GameObject.Name).ToArray();

    [Fact]
    public void RenderersComeBySortingOrderThenInTheWorldsObjectOrderNotTheOrderTheyWereMadeIn()
    {
        var parent = Sprite("parent", 0).GameObject;
        Sprite("later root", 0);
        Sprite("child made last", 0, parent);
        Sprite("on top", 5);
        Sprite("underneath", -1);

        // Order -1 comes first and 5 last. Among the three zeros, "child made last" precedes
        // "later root", though made after it, because it lies under the earlier root.
        Assert.Equal(["underneath", "parent", "child made last", "later root", "on top"], Drawn());
    }

    [Fact]
    public void EveryKindOfRendererIsListedAndOtherComponentsAreNot()
    {
        var o = new GameObject("all kinds");
        // All the renderers share one object, so object order cannot separate them and only the
        // sorting order can. They are added in reverse, and the sprite keeps its default order,
        // which must sort below 1.
        o.AddComponent<ParticleSystem>().SortingOrder = 2;
        o.AddComponent<TextMesh>().SortingOrder = 1;
        o.AddComponent<Recorder>();
        o.AddComponent<SpriteRenderer>();

        Assert.Equal([typeof(SpriteRenderer), typeof(TextMesh), typeof(ParticleSystem)], World.RenderLists.Renderers.Select(r => r.GetType()));
    }

    [Fact]
    public void ASortingOrderSetLaterMovesTheRenderer()
    {
        var first = Sprite("first", 0);
        Sprite("second", 0);
        Assert.Equal(["first", "second"], Drawn());

        // Raised from 0 to 1, the renderer has to pass "second", which it led only by object
        // order.
        first.SortingOrder = 1;

        Assert.Equal(["second", "first"], Drawn());
    }

    [Fact]
    public void AnObjectMovedInTheHierarchyTakesItsNewPlace()
    {
        var a = Sprite("a", 0).GameObject;
        var b = Sprite("b", 0).GameObject;
        var moved = Sprite("moved", 0, b).GameObject;
        Assert.Equal(["a", "b", "moved"], Drawn());

        moved.SetParent(a);
        Assert.Equal(["a", "moved", "b"], Drawn());

        // A null parent makes it a root again, placed behind the existing roots.
        moved.SetParent(null);
        Assert.Equal(["a", "b", "moved"], Drawn());
    }

    [Fact]
    public void DestroyedRenderersLeaveTheListButInactiveOnesStayForTheHostToSkip()
    {
        var gone = Sprite("gone", 0).GameObject;
        var child = Sprite("child of gone", 0, gone);
        var hidden = Sprite("hidden", 0).GameObject;
        Assert.Equal(3, World.RenderLists.Renderers.Count);

        hidden.SetActive(false);
        GameObject.Destroy(gone);
        // Gives the destroy a frame to take effect; the child goes with its parent, while the
        // inactive object stays listed.
        Frames(1);

        Assert.Equal(["hidden"], Drawn());
        Assert.True(child.GameObject.IsDestroyed);
    }

    [Fact]
    public void ACopyIsListedWhereItsCopiedTreeLies()
    {
        var template = Sprite("template", 0).GameObject;
        Sprite("template child", 0, template);
        var holder = Sprite("holder", 0).GameObject;

        GameObject.Instantiate(template, holder);

        // The copy keeps its source's names, so the second "template" pair is the copy, found
        // after "holder" because it was placed under it.
        Assert.Equal(["template", "template child", "holder", "template", "template child"], Drawn());
    }

    [Fact]
    public void CanvasesComeBySortingOrderThenObjectOrder()
    {
        Canvas Make(string name, int order)
        {
            var canvas = new GameObject(name).AddComponent<Canvas>();
            canvas.SortingOrder = order;
            return canvas;
        }
        var front = Make("front", 3);
        Make("back", 0);
        Make("middle", 0);

        Assert.Equal(["back", "middle", "front"], World.RenderLists.Canvases.Select(c => c.GameObject.Name));
        // Dropping from 3 to -1 moves this canvas from last to first, while the other two keep
        // their object order.
        front.SortingOrder = -1;
        Assert.Equal(["front", "back", "middle"], World.RenderLists.Canvases.Select(c => c.GameObject.Name));
    }

    [Fact]
    public void TheMainCameraIsTheFirstActiveEnabledOneInObjectOrder()
    {
        var holder = new GameObject("holder");
        var first = new GameObject("first");
        first.AddComponent<Camera>();
        var nested = new GameObject("nested", holder).AddComponent<Camera>();
        // "nested" was made after "first" but wins, because its parent is the earlier root.
        Assert.Same(nested, Camera.Main);

        nested.Enabled = false;
        Assert.Same(first.GetComponent<Camera>(), Camera.Main);

        first.SetActive(false);
        // One camera is disabled and the other sits on an inactive object; either is enough to
        // rule a camera out, which leaves null.
        Assert.Null(Camera.Main);

        nested.Enabled = true;
        Assert.Same(nested, Camera.Main);
    }
}
