/*
 * Checks how a Transform turns local position, rotation and scale into world values and back, and
 * how reparenting and sibling order change the hierarchy. Each test starts its own Harness, builds
 * a few named objects through its runtime, changes them and compares the results with poses worked
 * out by hand. Poses go through Near and SameRotation, which allow for float rounding. Hierarchy
 * tests compare exact references, or read the order back through Roots and Order. The harness is
 * disposed when the test ends, so no objects carry over between tests.
 */
using System.Numerics;
using Engine.Tests.Support;

namespace Engine.Tests.Scenes;

public class TransformTests
{
    /// <summary>
    /// Largest distance, in world units, that still counts as the same point; the comparison in
    /// Near is strict.
    /// </summary>
    private const float Eps = 1e-4f;

    private static void Near(Vector3 expected, Vector3 actual)
    {
        // A NaN in either vector makes the distance NaN, and the comparison is then false, so a
        // broken pose fails here.
        Assert.True(Vector3.Distance(expected, actual) < Eps, $"expected {expected}, got {actual}");
    }

    /// <summary>Same rotation: q and -q are one rotation.</summary>
    private static void SameRotation(Quaternion expected, Quaternion actual)
    {
        // The dot product of two unit quaternions is the cosine of half the angle between them,
        // and Abs folds q and -q together. The limit of 1 - 1e-5 therefore accepts rotations up to
        // about half a degree apart.
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(dot > 1 - 1e-5f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void World_pose_goes_through_the_parents_scale_rotation_and_position()
    {
        // The order is scale, rotate, translate: (0, 1, 1) doubles to (0, 2, 2), the 90 degree
        // turn takes +z to +x and gives (2, 2, 0), and adding (10, 0, 0) gives (12, 2, 0).
        using var h = new Harness();
        var parent = h.Runtime.CreateObject("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = Euler.ToQuaternion(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = h.Runtime.CreateObject("child", parent).Transform;
        child.LocalPosition = new Vector3(0, 1, 1); // one up, one forward of the parent
        child.LocalRotation = Euler.ToQuaternion(0, 90, 0);

        // Scaled by 2, turned so that forward is +x, then moved to x = 10.
        Near(new Vector3(12, 2, 0), child.Position);
        SameRotation(Euler.ToQuaternion(0, 180, 0), child.Rotation);
        Near(-Vector3.UnitZ, child.Forward);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        // The inverse has to undo the same steps backwards, which leads from (12, 2, 0) to the
        // local (0, 1, 1).
        Near(new Vector3(0, 1, 1), parent.InverseTransformPoint(child.Position));
        // A direction takes the parent's rotation but neither its position nor its scale, so the
        // result keeps length 1.
        Near(Vector3.UnitX, parent.TransformDirection(Vector3.UnitZ));
    }

    [Fact]
    public void Moving_a_parent_moves_children_whose_pose_was_already_read()
    {
        using var h = new Harness();
        var parent = h.Runtime.CreateObject("parent").Transform;
        var child = h.Runtime.CreateObject("child", parent).Transform;
        var grandchild = h.Runtime.CreateObject("grandchild", child).Transform;
        grandchild.LocalPosition = new Vector3(0, 0, 1);
        // This read comes before the ancestors move. If a world pose is remembered at the first
        // read, the later changes must invalidate it two levels down.
        Near(new Vector3(0, 0, 1), grandchild.Position);

        parent.LocalPosition = new Vector3(5, 0, 0);
        child.LocalRotation = Euler.ToQuaternion(0, 90, 0);

        // The child's turn takes (0, 0, 1) to (1, 0, 0), and the parent's move adds 5 on x.
        Near(new Vector3(6, 0, 0), grandchild.Position);
    }

    [Fact]
    public void Setting_the_world_position_and_rotation_under_a_parent_sets_the_local_ones()
    {
        using var h = new Harness();
        var parent = h.Runtime.CreateObject("parent").Transform;
        parent.LocalPosition = new Vector3(1, 2, 3);
        parent.LocalRotation = Euler.ToQuaternion(0, 90, 0);
        var child = h.Runtime.CreateObject("child", parent).Transform;

        child.Position = new Vector3(1, 2, 4);
        child.Rotation = Quaternion.Identity;

        // The world offset from the parent is (0, 0, 1). Undoing the parent's 90 degree turn takes
        // +z to -x, hence (-1, 0, 0).
        Near(new Vector3(-1, 0, 0), child.LocalPosition);
        SameRotation(Euler.ToQuaternion(0, -90, 0), child.LocalRotation);
        // The rotation was set after the position, so this also shows that turning the child
        // leaves it in place.
        Near(new Vector3(1, 2, 4), child.Position);
    }

    [Fact]
    public void SetParent_keeps_the_world_pose_by_default_and_the_local_pose_on_request()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        var parent = rt.CreateObject("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = Euler.ToQuaternion(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var stays = rt.CreateObject("stays").Transform;
        var local = rt.CreateObject("local").Transform;
        // Both objects start from the same pose, so the differences below come from the
        // worldPositionStays argument alone.
        foreach (var t in new[] { stays, local })
        {
            t.LocalPosition = new Vector3(0, 0, 4);
            t.LocalRotation = Euler.ToQuaternion(0, 45, 0);
        }

        stays.SetParent(parent);
        local.SetParent(parent, worldPositionStays: false);

        Near(new Vector3(0, 0, 4), stays.Position);
        SameRotation(Euler.ToQuaternion(0, 45, 0), stays.Rotation);
        Near(new Vector3(1, 1, 1), stays.LossyScale);
        // Under a parent of scale 2, a world scale of 1 needs a local scale of 0.5.
        Near(new Vector3(0.5f, 0.5f, 0.5f), stays.LocalScale);

        Near(new Vector3(0, 0, 4), local.LocalPosition);
        // The local (0, 0, 4) is kept and now read through the parent: doubled to 8, turned onto
        // +x and moved by 10, it lands at x = 18. The yaws add up to 90 + 45 = 135.
        Near(new Vector3(18, 0, 0), local.Position);
        SameRotation(Euler.ToQuaternion(0, 135, 0), local.Rotation);

        stays.SetParent(null);
        Near(new Vector3(0, 0, 4), stays.Position);
        Assert.Contains(stays.GameObject, Roots(rt));
    }

    [Fact]
    public void SetParent_moves_the_object_between_the_root_list_and_the_children()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        var parent = rt.CreateObject("parent").Transform;
        var child = rt.CreateObject("child").Transform;

        child.SetParent(parent);
        // A parented object must leave the root list, or it would be listed both as a root and as
        // a child.
        Assert.Equal([parent.GameObject], Roots(rt));
        Assert.Same(child, parent.GetChild(0));

        child.SetParent(null);
        Assert.Equal(0, parent.ChildCount);
        // The comparison is ordered: an object that returns to the root goes to the end of the
        // list.
        Assert.Equal([parent.GameObject, child.GameObject], Roots(rt));
    }

    [Fact]
    public void Sibling_index_moves_a_child_within_its_parents_order()
    {
        using var h = new Harness();
        var parent = h.Runtime.CreateObject("parent");
        var a = parent.CreateChild("a").Transform;
        var b = parent.CreateChild("b").Transform;
        var c = parent.CreateChild("c").Transform;

        c.SetAsFirstSibling();
        Assert.Equal("cab", Order(parent.Transform));
        c.SetAsLastSibling();
        Assert.Equal("abc", Order(parent.Transform));
        // The index counts positions after the move: taking a out of "abc" leaves "bc", and
        // putting it back at 1 gives "bac".
        a.SiblingIndex = 1;
        Assert.Equal("bac", Order(parent.Transform));
        b.SiblingIndex = 99; // clamped
        Assert.Equal("acb", Order(parent.Transform));
        Assert.Equal(2, b.SiblingIndex);
    }

    [Fact]
    public void Sibling_index_orders_root_objects_too()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        var a = rt.CreateObject("a").Transform;
        rt.CreateObject("b");
        // A root has no parent to hold its order, so here the index refers to the scene's root
        // list.
        a.SetAsLastSibling();
        Assert.Equal(["b", "a"], Roots(rt).Select(g => g.Name));
        Assert.Equal(1, a.SiblingIndex);
    }

    [Fact]
    public void A_parent_cannot_become_a_child_of_itself_or_its_descendants()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        var a = rt.CreateObject("a").Transform;
        var b = rt.CreateObject("b", a).Transform;
        var c = rt.CreateObject("c", b).Transform;

        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        // A refused SetParent must leave the hierarchy as it was, so the links are checked after
        // both exceptions.
        Assert.Null(a.Parent);
        Assert.Same(b, c.Parent);
    }

    [Fact]
    public void Find_walks_down_a_path_of_child_names()
    {
        using var h = new Harness();
        var root = h.Runtime.CreateObject("root");
        var arm = root.CreateChild("arm");
        var hand = arm.CreateChild("hand");

        Assert.Same(hand.Transform, root.Transform.Find("arm/hand"));
        Assert.Same(arm.Transform, root.Transform.Find("arm"));
        Assert.Null(root.Transform.Find("arm/foot"));
        Assert.Null(root.Transform.Find("hand")); // not a direct child
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_deactivates_and_back_reactivates()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        var off = rt.CreateObject("off");
        off.SetActive(false);
        var c = rt.CreateObject("o").AddComponent<Recorder>();
        // With the frame hooks off, Calls holds just the lifecycle calls compared at the end.
        c.RecordFrameHooks = false;

        c.Transform.SetParent(off.Transform);
        Assert.False(c.GameObject.ActiveInHierarchy);
        c.Transform.SetParent(null);

        Assert.True(c.GameObject.ActiveInHierarchy);
        // Awake appears once although the object is enabled twice; reparenting alone causes the
        // OnDisable and the second OnEnable.
        Assert.Equal(["r:Awake", "r:OnEnable", "r:OnDisable", "r:OnEnable"], c.Calls);
    }

    private static List<GameObject> Roots(EngineRuntime rt)
    {
        // GetRootObjects fills a list passed in by the caller, so a new one is made per call and
        // earlier results stay as they were.
        var roots = new List<GameObject>();
        rt.Scenes.ActiveScene.GetRootObjects(roots);
        return roots;
    }

    /// <summary>
    /// Joins the child names in index order. The tests use one-letter names, so "cab" reads
    /// directly as c, a, b.
    /// </summary>
    private static string Order(Transform parent) =>
        string.Concat(Enumerable.Range(0, parent.ChildCount).Select(i => parent.GetChild(i).GameObject.Name));
}
