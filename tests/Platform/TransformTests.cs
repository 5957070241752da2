/*
 * Checks how transforms keep or change placement when parents, sibling order or lifetime change.
 * The test methods first call TestScene.Create, because the GameObject constructors name no host
 * and yet their objects appear in host.world. Reparenting is driven by the Placements table and
 * compared through AssertNear, while the order and lifetime tests compare names and flags exactly.
 * Destruction and scene loading also need host.Step before the root list is read.
 */
using System.Numerics;
using Tessel.Platform;

namespace Tessel.Tests.Platform;

public class TransformTests
{
    /// <summary>
    /// The expected local position is (world - new parent position) / new parent scale, per axis.
    /// In the second row x is (1.5 - 3) / 0.01 = -150 and y is (0.25 + 1) / 0.01 = 125.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, Vector3, Vector3, Vector3> Placements => new()
    {
        // old parent position, old parent scale, new parent position, new parent scale, child world position, child world scale,
        // child local position under the new parent
        { new Vector3(0, 0, 0), new Vector3(1), new Vector3(2, 3, 0), new Vector3(0.5f, 0.5f, 1), new Vector3(4, 5, 0), new Vector3(2, 2, 1), new Vector3(4, 4, 0) },
        { new Vector3(-1, 2, 0), new Vector3(2, 2, 1), new Vector3(3, -1, 1), new Vector3(0.01f, 0.01f, 1), new Vector3(1.5f, 0.25f, 2), new Vector3(0.53f, 0.53f, 1), new Vector3(-150, 125, 1) },
        { new Vector3(5, 5, 0), new Vector3(0.25f, 4, 1), new Vector3(0, 0, 0), new Vector3(4, 0.25f, 2), new Vector3(-2, 7, 3), new Vector3(1, 1, 1), new Vector3(-0.5f, 28, 1.5f) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void MovingUnderANewParentKeepsTheWorldPlacementUnlessToldNot(
        Vector3 oldPos, Vector3 oldScale, Vector3 newPos, Vector3 newScale, Vector3 worldPos, Vector3 worldScale, Vector3 newLocal)
    {
        TestScene.Create();
        var oldParent = new GameObject("old");
        oldParent.transform.position = oldPos;
        oldParent.transform.localScale = oldScale;
        // The new parent's position sits on a grandparent and its scale on the parent, so the
        // conversion is right only if it goes through both levels.
        var grand = new GameObject("new root");
        grand.transform.position = newPos;
        grand.transform.localScale = new Vector3(1);
        var newParent = new GameObject("new", grand.transform);
        newParent.transform.localScale = newScale;
        var child = new GameObject("child", oldParent.transform);
        child.transform.position = worldPos;
        // World scale is the product down the chain, so dividing by the old parent's scale gives
        // the child the wanted one: 0.53 / 2 = 0.265 in the second row.
        child.transform.localScale = worldScale / oldScale;

        child.transform.SetParent(newParent.transform);
        AssertNear(worldPos, child.transform.position);
        AssertNear(worldScale, child.transform.lossyScale);
        Assert.Same(newParent.transform, child.transform.parent);
        Assert.Empty(oldParent.transform.Children);

        var local = child.transform.localPosition;
        AssertNear(newLocal, local);
        // With worldPositionStays false the local position must survive bit for bit, hence the
        // exact comparison, and the world position moves instead. In the first row the local (4,
        // 4, 0) becomes the world position, as the old parent is at the origin with scale 1.
        child.transform.SetParent(oldParent.transform, worldPositionStays: false);
        Assert.Equal(local, child.transform.localPosition);
        AssertNear(oldPos + oldScale * local, child.transform.position);
    }

    [Fact]
    public void SiblingOrderCanBeChangedAndAnObjectCannotGoUnderItsOwnDescendant()
    {
        TestScene.Create();
        var parent = new GameObject("parent");
        var a = new GameObject("a", parent.transform);
        var b = new GameObject("b", parent.transform);
        var c = new GameObject("c", parent.transform);
        string Order() => string.Join("", parent.transform.Children.Select(t => t.gameObject.name));

        c.transform.SetAsFirstSibling();
        Assert.Equal("cab", Order());
        // An index out of range is clamped: 99 puts a last, turning "cab" into "cba", and -3 below
        // puts b first.
        a.transform.SetSiblingIndex(99);
        Assert.Equal("cba", Order());
        b.transform.SetSiblingIndex(-3);
        Assert.Equal("bca", Order());
        Assert.Equal(2, a.transform.GetSiblingIndex());

        var grandchild = new GameObject("g", a.transform);
        // Accepting this would close a loop in the hierarchy. The lookup of "a/g" afterwards shows
        // that the refused call left the tree as it was.
        Assert.Throws<InvalidOperationException>(() => parent.transform.SetParent(grandchild.transform));
        Assert.Same(a.transform, parent.transform.Find("a/g")!.parent);
        Assert.Null(parent.transform.Find("a/missing"));
    }

    [Fact]
    public void ADestroyedObjectTakesItsChildrenAndOnlyTheSurvivorsOfASceneLoadRemain()
    {
        var host = TestScene.Create();
        host.world.scenes.Register(1, "next", () => new GameObject("built"));
        var keeper = new GameObject("keeper");
        var keptChild = new GameObject("kept child", keeper.transform);
        var holder = new GameObject("holder");
        var persistent = new GameObject("persistent", holder.transform);
        // This object starts under holder, which the load destroys, so it survives only by
        // becoming a root of its own, as the names below show.
        GameObject.DontDestroyOnLoad(persistent);
        GameObject.DontDestroyOnLoad(keeper);
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.transform);

        GameObject.Destroy(parent);
        Assert.True(child.isDestroyed);
        host.Step();
        Assert.DoesNotContain(parent.transform, host.world.Roots);

        host.world.scenes.LoadScene(1);
        host.Step();
        var names = host.world.Roots.Select(t => t.gameObject.name).ToList();
        // The exact list also proves that the scene's "Main Camera" went with the load.
        Assert.Equal(new[] { "keeper", "persistent", "built" }, names);
        Assert.False(keptChild.isDestroyed);
        Assert.True(holder.isDestroyed);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
