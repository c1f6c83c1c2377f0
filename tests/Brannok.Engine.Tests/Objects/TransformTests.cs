/*
 * Checks how local and world placement convert into each other through a parent, and how the
 * transform tree is searched, reordered and guarded against cycles. Objects need a current
 * runtime, so each test creates one first.
 */
using System.Numerics;

namespace Brannok.Engine.Tests.Objects;

public class TransformTests
{
    /// <summary>
    /// Rotation and division in floats leave small errors, so points are compared by distance and
    /// not for equality.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual)
        => Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_values_compose_parent_scale_rotation_and_translation()
    {
        using var runtime = new EngineRuntime();
        var parent = new GameObject("parent");
        parent.Transform.LocalPosition = new Vector2(10, 0);
        parent.Transform.LocalRotation = 90;
        parent.Transform.LocalScale = new Vector2(2, 2);
        var child = new GameObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector2(1, 0);

        // Scale applies first, then rotation, then translation: (1, 0) becomes (2, 0), turns by 90
        // degrees to (0, 2), and moves to (10, 2).
        AssertNear(new Vector2(10, 2), child.Transform.Position);
        Assert.Equal(90, child.Transform.Rotation, 3);
        AssertNear(new Vector2(2, 2), child.Transform.LossyScale);

        // Setting the world position runs the same steps backwards: (10, 4) minus (10, 0) is (0,
        // 4), turned back it is (4, 0), and halved it is (2, 0).
        child.Transform.Position = new Vector2(10, 4);
        AssertNear(new Vector2(2, 0), child.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_world_placement_only_when_asked(bool worldPositionStays)
    {
        using var runtime = new EngineRuntime();
        var parent = new GameObject("parent");
        parent.Transform.LocalPosition = new Vector2(5, 5);
        parent.Transform.LocalScale = new Vector2(2, 4);
        var item = new GameObject("item");
        item.Transform.LocalPosition = new Vector2(7, 9);

        item.Transform.SetParent(parent.Transform, worldPositionStays);

        if (worldPositionStays)
        {
            // To stay at (7, 9) the local position has to become ((7 - 5) / 2, (9 - 5) / 4) = (1,
            // 1), and the local scale (1/2, 1/4).
            AssertNear(new Vector2(7, 9), item.Transform.Position);
            AssertNear(Vector2.One, item.Transform.LossyScale);
        }
        else
        {
            AssertNear(new Vector2(7, 9), item.Transform.LocalPosition);
            // The untouched local values now go through the parent: 5 + 2 * 7 = 19 and 5 + 4 * 9 =
            // 41.
            AssertNear(new Vector2(19, 41), item.Transform.Position);
        }

        Assert.Same(parent.Transform, item.Transform.Parent);
        Assert.DoesNotContain(item, parent.Scene.RootObjects);
    }

    [Fact]
    public void Find_follows_paths_and_sibling_index_reorders_children()
    {
        using var runtime = new EngineRuntime();
        var root = new GameObject("root");
        var panel = new GameObject("Panel", root.Transform);
        var first = new GameObject("A", panel.Transform);
        var second = new GameObject("B", panel.Transform);

        Assert.Same(second.Transform, root.Transform.Find("Panel/B"));
        Assert.Same(panel, root.FindChild("Panel"));
        Assert.Null(root.Transform.Find("Panel/C"));

        second.Transform.SetAsFirstSibling();
        Assert.Equal(["B", "A"], panel.Transform.Children.Select(t => t.GameObject.Name));
        // Moving B to the front shifts A from index 0 to 1.
        Assert.Equal(1, first.Transform.SiblingIndex);
    }

    [Fact]
    public void A_transform_cannot_become_its_own_descendant()
    {
        using var runtime = new EngineRuntime();
        var root = new GameObject("root");
        var child = new GameObject("child", root.Transform);

        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(child.Transform));
        // The object itself counts as a forbidden parent, not only those below it.
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(root.Transform));
    }
}
