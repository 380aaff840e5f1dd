/*
 * Checks how objects form a tree: world placement built from local values, moves between parents,
 * active state taken from above, and lookup by name, path, index and component type. Each test
 * builds a small tree in the world its base class made, changes it and compares the outcome.
 * Placement, parenting and enabling are checked straight after the call; only the component lookup
 * steps the world, after a destroy. A helper runs code on a separate thread so that it finds no
 * world.
 */
using System.Numerics;

namespace VorpoBalloon.Engine.Tests;

public class HierarchyTests : EngineTest
{
    [Fact]
    public void World_placement_composes_local_positions_and_scales_up_the_tree()
    {
        var root = new GameObject("root") { LocalPosition = new(10, 5, 0), LocalScale = new(2, 3, 1) };
        var mid = new GameObject("mid", root) { LocalPosition = new(1, 1, 0), LocalScale = new(0.5f, 2, 1) };
        var leaf = new GameObject("leaf", mid) { LocalPosition = new(4, 1, 2) };

        // A world position is the parent's position plus the parent's world scale times the local
        // position: mid is 10 + 2 * 1 = 12 and 5 + 3 * 1 = 8. Its world scale is (1, 6, 1), so
        // leaf lands at 12 + 4 = 16 and 8 + 6 = 14.
        AssertClose(new(12, 8, 0), mid.Position);
        AssertClose(new(16, 14, 2), leaf.Position);
        AssertClose(new(1, 6, 1), leaf.LossyScale);

        // Setting a world position solves for the local one, dividing by the parent's world scale:
        // y becomes (0 - 8) / 6.
        leaf.Position = new Vector3(0, 0, 0);
        AssertClose(new(0, 0, 0), leaf.Position);
        AssertClose(new(-12, -8f / 6f, 0), leaf.LocalPosition);
    }

    /// <summary>
    /// Columns are parent position, parent scale, object position and object scale, all in world
    /// terms. The last row mirrors the parent in x, so the object needs a local x of (5 - 2) / -1 =
    /// -3 and a local x scale of -2 to stay put.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> Placements => new()
    {
        { new(0, 0, 0), new(1, 1, 1), new(3, -2, 1), new(1, 1, 1) },
        { new(10, 5, 0), new(2, 2, 1), new(3, -2, 0), new(1, 1, 1) },
        { new(-4, 7, 1), new(0.5f, 4, 1), new(3, -2, 0), new(3, 0.25f, 1) },
        { new(2, 2, 0), new(-1, 1, 1), new(5, 5, 0), new(2, 2, 1) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Re_parenting_keeps_world_position_and_scale_for_the_object_and_its_children(
        Vector3 parentPosition, Vector3 parentScale, Vector3 position, Vector3 scale)
    {
        var grand = new GameObject("grand") { LocalPosition = new(1, -1, 0), LocalScale = new(1.5f, 1.5f, 1) };
        var parent = new GameObject("parent", grand);
        parent.Position = parentPosition;
        // Dividing by the grandparent's scale makes the parent's world scale equal the row's
        // value, so a row's 2 is stored as 2 / 1.5. The move then has to undo two levels of
        // scaling, not one.
        parent.LocalScale = parentScale / grand.LossyScale;
        var moved = new GameObject("moved") { LocalPosition = position, LocalScale = scale };
        var child = new GameObject("child", moved) { LocalPosition = new(1, 2, 0) };
        // Taken before the move, because the child's own local values are never touched: it stays
        // in place only if its parent's position and scale are both kept.
        var childPosition = child.Position;

        moved.SetParent(parent);

        Assert.Same(parent, moved.Parent);
        Assert.Contains(moved, parent.Children);
        Assert.DoesNotContain(moved, World.Roots);
        AssertClose(position, moved.Position);
        AssertClose(scale, moved.LossyScale);
        AssertClose(childPosition, child.Position);

        // Without a parent, local and world values are the same, so the local ones must return to
        // the row's numbers.
        moved.SetParent(null);

        Assert.Contains(moved, World.Roots);
        Assert.DoesNotContain(moved, parent.Children);
        AssertClose(position, moved.LocalPosition);
        AssertClose(scale, moved.LocalScale);
    }

    [Fact]
    public void Re_parenting_without_keeping_placement_keeps_the_local_values()
    {
        var parent = new GameObject("parent") { LocalPosition = new(10, 0, 0), LocalScale = new(2, 2, 1) };
        var moved = new GameObject("moved") { LocalPosition = new(1, 1, 0) };

        // The local (1, 1) is now read in the parent's space, so the object jumps to 10 + 2 * 1 =
        // 12 and 0 + 2 * 1 = 2.
        moved.SetParent(parent, keepWorldPlacement: false);

        AssertClose(new(1, 1, 0), moved.LocalPosition);
        AssertClose(new(12, 2, 0), moved.Position);
    }

    [Fact]
    public void An_object_cannot_become_a_child_of_its_own_descendant()
    {
        var root = new GameObject("root");
        var child = new GameObject("child", root);
        var grandchild = new GameObject("grandchild", child);

        // A cycle would leave the tree without a root to walk from. The refused call must also
        // leave the tree as it was, which the later asserts check.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(grandchild));
        Assert.Throws<InvalidOperationException>(() => root.SetParent(root));
        Assert.Null(root.Parent);
        Assert.Same(root, child.Parent);
        Assert.Contains(root, World.Roots);
    }

    [Fact]
    public void Moving_under_an_inactive_parent_disables_and_moving_out_enables_again()
    {
        var hidden = new GameObject("hidden");
        hidden.SetActive(false);
        var moved = WithRecorder("moved");
        // Drops the Awake and OnEnable written while the object was made, leaving just what the
        // two moves cause.
        Journal.Clear();

        moved.SetParent(hidden);
        Assert.False(moved.ActiveInHierarchy);
        Assert.True(moved.ActiveSelf);
        moved.SetParent(null);

        Assert.Equal(["OnDisable:moved", "OnEnable:moved"], Journal);
    }

    [Fact]
    public void Children_are_found_by_name_path_and_index()
    {
        var slider = new GameObject("Slider");
        var background = new GameObject("Background", slider);
        var area = new GameObject("Fill Area", slider);
        var fill = new GameObject("Fill", area);

        Assert.Same(fill, slider.FindPath("Fill Area", "Fill"));
        Assert.Same(area, slider.Find("Fill Area"));
        // Find looks at direct children and not deeper, while World.FindObject below reaches the
        // same grandchild. FindPath goes down one level per name, gives null when a step is
        // missing, and returns its own object for an empty path.
        Assert.Null(slider.Find("Fill"));
        Assert.Null(slider.FindPath("Fill Area", "Missing"));
        Assert.Null(slider.FindPath("Missing", "Fill"));
        Assert.Same(slider, slider.FindPath());
        Assert.Same(background, slider.Child(0));
        Assert.Same(area, slider.Child(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => slider.Child(2));
        Assert.Same(fill, World.FindObject("Fill"));
    }

    [Fact]
    public void Components_are_found_on_the_object_and_below_it()
    {
        var root = new GameObject("root");
        var first = new GameObject("first", root).AddComponent<Recorder>();
        // Child(0) is first's object, so second sits below it. The expected order is therefore
        // depth first: first, second, then third.
        var second = new GameObject("second", root.Child(0)).AddComponent<Recorder>();
        var third = new GameObject("third", root).AddComponent<Recorder>();

        Assert.Null(root.GetComponent<Recorder>());
        Assert.Same(first, root.GetComponentInChildren<Recorder>());
        Assert.Equal([first, second, third], root.GetComponentsInChildren<Recorder>());
        Assert.Same(first, World.FindComponent<Recorder>());

        // Destroying first's object takes second with it, which leaves third as the first match
        // after the step.
        GameObject.Destroy(first.GameObject);
        World.Step(Dt);
        Assert.Same(third, World.FindComponent<Recorder>());
    }

    [Fact]
    public void Creating_an_object_without_a_world_is_an_error_message_not_a_null_reference()
    {
        Assert.IsType<InvalidOperationException>(OnAThreadOfItsOwn(() => new GameObject("orphan")));
    }

    /// <summary>Runs <paramref name="action"/> on a thread that inherits no world; returns what it threw.</summary>
    internal static Exception? OnAThreadOfItsOwn(Action action)
    {
        Exception? thrown = null;
        // A new thread normally inherits the caller's execution context and the async-local values
        // in it. Suppressing the flow before Start prevents that, and disposing the result
        // restores it for the calling thread.
        using (ExecutionContext.SuppressFlow())
        {
            var thread = new Thread(() =>
            {
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    // An exception that escaped the thread would end the process, so it is handed
                    // back through the captured variable. Join makes sure it is written before it
                    // is read.
                    thrown = e;
                }
            });
            thread.Start();
            thread.Join();
        }
        return thrown;
    }
}
