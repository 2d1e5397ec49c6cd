/*
 * Checks how transforms combine position, rotation and scale through a parent chain, how Euler
 * angles map to quaternions, and how component and name searches walk the hierarchy. Each test
 * builds a few objects in the loop that its own TestWorld has made current, links them with
 * SetParent, and compares local with world values. Turns about z and uniform scales keep the
 * expected positions simple enough to work out by hand. Vectors that have passed through a
 * rotation or matrix mostly go to Near, which allows for float error.
 */
using System.Numerics;
using Engine;

namespace GameHost.Engine.Tests.Transforms;

public sealed class TransformTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The object starts without a parent, so the values set here are both its local and its world
    /// values until SetParent is called.
    /// </summary>
    private static Transform Make(string name, Vector3 position, float zDegrees = 0, float scale = 1)
    {
        var t = new GameObject(name).transform;
        t.localPosition = position;
        t.localEulerAngles = new Vector3(0, 0, zDegrees);
        t.localScale = new Vector3(scale);
        return t;
    }

    [Fact]
    public void Rotate_turns_about_the_objects_own_axes_and_Translate_moves_in_world_space()
    {
        // The child starts at world (5, 1, 0), since the parent's 90° turns its local (1, 0, 0)
        // onto y. Its two 30° turns add up to 60° locally and to 90 + 60 = 150° in the world.
        var parent = Make("p", new Vector3(5, 0, 0), zDegrees: 90);
        var child = Make("c", new Vector3(1, 0, 0));
        child.SetParent(parent, worldPositionStays: false);

        child.Rotate(0, 0, 30);
        child.Rotate(0, 0, 30);
        Assert.Equal(60, child.localEulerAngles.Z, 3);
        Assert.Equal(150, child.eulerAngles.Z, 3);

        // The 2 units go along world y despite both rotations, so y goes from 1 to 3. Seen from
        // the parent, the offset (0, 3, 0) is turned back by 90°, which gives local (3, 0, 0).
        child.Translate(0, 2, 0);
        Near(new Vector3(5, 3, 0), child.position);
        Near(new Vector3(3, 0, 0), child.localPosition);
    }

    [Fact]
    public void Reparenting_without_world_stays_keeps_local_values()
    {
        var parent = Make("p", new Vector3(5, 0, 0));
        var child = Make("c", new Vector3(1, 0, 0));
        child.SetParent(parent, worldPositionStays: false);
        Assert.Equal(new Vector3(1, 0, 0), child.localPosition);
        Near(new Vector3(6, 0, 0), child.position);
        Assert.Same(parent, child.parent);
        Assert.Same(child, parent.GetChild(0));
        Assert.DoesNotContain(child.gameObject, _world.Loop.Scenes.GetActiveScene().GetRootGameObjects());
    }

    [Fact]
    public void Reparenting_with_world_stays_keeps_world_values()
    {
        var parent = Make("p", new Vector3(5, 0, 0), zDegrees: 90, scale: 2);
        var child = Make("c", new Vector3(1, 1, 0));
        // The world values stay by default, so the local ones are recomputed. The offset from the
        // parent is (-4, 1, 0); turned back by 90° it is (1, 4, 0), and divided by the scale of 2
        // it is (0.5, 2, 0).
        child.SetParent(parent);
        Near(new Vector3(1, 1, 0), child.position);
        Near(new Vector3(1, 1, 1), child.lossyScale);
        Near(Vector3.Zero, child.eulerAngles);
        Near(new Vector3(0.5f, 2f, 0), child.localPosition);

        child.SetParent(null);
        Near(new Vector3(1, 1, 0), child.localPosition);
        Assert.Contains(child.gameObject, _world.Loop.Scenes.GetActiveScene().GetRootGameObjects());
    }

    [Fact]
    public void World_points_go_through_scale_rotation_translation_and_back()
    {
        var parent = Make("p", new Vector3(10, 0, 0), zDegrees: 90, scale: 2);
        var child = Make("c", new Vector3(1, 0, 0));
        child.SetParent(parent, false);
        // (1,0) scaled by 2 → (2,0), turned 90° → (0,2), moved → (10,2).
        Near(new Vector3(10, 2, 0), child.position);
        // The point is added to the child's own offset before the parent acts: (1 + 1, 0) is
        // scaled to (4, 0), turned to (0, 4) and moved to (10, 4).
        Near(new Vector3(10, 4, 0), child.TransformPoint(new Vector3(1, 0, 0)));
        Near(new Vector3(1, 0, 0), child.InverseTransformPoint(new Vector3(10, 4, 0)));
        Near(child.position, Vector3.Transform(Vector3.Zero, child.localToWorldMatrix));
        Near(new Vector3(0, 1, 0), child.right);

        child.position = new Vector3(0, 0, 0);
        Near(Vector3.Zero, child.position);
    }

    [Fact]
    public void A_transform_cannot_go_under_its_own_descendant()
    {
        var a = Make("a", Vector3.Zero);
        var b = Make("b", Vector3.Zero);
        b.SetParent(a, false);
        // Accepting this would close a ring of parents, a under b under a, and a walk up the chain
        // would have no end.
        var e = Assert.Throws<InvalidOperationException>(() => a.SetParent(b, false));
        Assert.Contains("lies below 'a'", e.Message);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
    }

    /// <summary>
    /// Degrees about x, y and z: no turn, each axis alone, all three mixed, values past 180, and an
    /// x close to 90, where the y and z turns begin to act about the same axis.
    /// </summary>
    public static TheoryData<float, float, float> EulerCases => new()
    {
        { 0, 0, 0 }, { 30, 0, 0 }, { 0, 45, 0 }, { 0, 0, 60 }, { 10, 20, 30 }, { 350, 100, 200 }, { 89, 10, 0 },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = EulerAngles.ToQuaternion(new Vector3(x, y, z));
        var back = EulerAngles.ToQuaternion(EulerAngles.FromQuaternion(q));
        // Quaternions are compared, not angles, because different angle triples can describe one
        // rotation. q and -q are the same rotation too, hence the absolute value of the dot
        // product.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{EulerAngles.FromQuaternion(q)}");
    }

    [Fact]
    public void Euler_angles_turn_z_then_x_then_y()
    {
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, EulerAngles.ToQuaternion(new Vector3(0, 0, 90))));
        Near(Vector3.UnitZ, Vector3.Transform(Vector3.UnitY, EulerAngles.ToQuaternion(new Vector3(90, 0, 0))));
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, EulerAngles.ToQuaternion(new Vector3(0, 90, 0))));
        // Z first (x axis → y axis), then X (y axis → z axis).
        Near(Vector3.UnitZ, Vector3.Transform(Vector3.UnitX, EulerAngles.ToQuaternion(new Vector3(90, 0, 90))));
        Near(new Vector3(0, 0, 270), EulerAngles.FromQuaternion(EulerAngles.ToQuaternion(new Vector3(0, 0, -90))));
        // default is the all-zero quaternion, which describes no rotation and cannot be
        // normalized. It must read as zero angles here, and as the identity once assigned to a
        // transform below.
        Assert.Equal(Vector3.Zero, EulerAngles.FromQuaternion(default));
        var t = new GameObject("t").transform;
        t.localRotation = default;
        Assert.Equal(Quaternion.Identity, t.localRotation);
    }

    private sealed class WideTransform : Transform
    {
    }

    [Fact]
    public void A_transform_subclass_replaces_the_plain_one_in_place()
    {
        var parent = Make("p", new Vector3(3, 0, 0));
        var middle = Make("m", new Vector3(1, 2, 3), scale: 2);
        var child = Make("c", Vector3.Zero);
        middle.SetParent(parent, false);
        child.SetParent(middle, false);
        var old = middle;

        // An object has one transform, so adding a subclass swaps out the existing one. Local
        // values, the place under the parent and the child's parent link must carry over, or the
        // hierarchy would still point at the dead component held in old.
        var wide = middle.gameObject.AddComponent<WideTransform>();
        Assert.Same(wide, middle.gameObject.transform);
        Assert.False(EngineObject.IsAlive(old));
        Assert.Equal(new Vector3(1, 2, 3), wide.localPosition);
        Assert.Equal(new Vector3(2), wide.localScale);
        Assert.Same(parent, wide.parent);
        Assert.Same(wide, parent.GetChild(0));
        Assert.Same(wide, child.parent);
        Assert.Same(wide, middle.gameObject.GetComponent<Transform>());
        Assert.Throws<InvalidOperationException>(() => middle.gameObject.AddComponent<WideTransform>());

        var made = new GameObject("made", typeof(WideTransform), typeof(Marker));
        Assert.IsType<WideTransform>(made.transform);
        Assert.NotNull(made.GetComponent<Marker>());
    }

    private sealed class Marker : Behaviour
    {
    }

    [Fact]
    public void Component_searches_follow_the_hierarchy_and_skip_inactive_objects()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        var leaf = new GameObject("leaf");
        mid.transform.SetParent(root.transform, false);
        leaf.transform.SetParent(mid.transform, false);
        var rootMarker = root.AddComponent<Marker>();
        var leafMarker = leaf.AddComponent<Marker>();

        Assert.Same(leafMarker, leaf.GetComponentInParent<Marker>());
        Assert.Same(rootMarker, mid.GetComponentInParent<Marker>());
        Assert.Same(rootMarker, root.GetComponentInChildren<Marker>());
        Assert.Same(leafMarker, mid.GetComponentInChildren<Marker>());
        Assert.Equal([rootMarker, leafMarker], root.GetComponentsInChildren<Marker>());

        mid.SetActive(false);
        Assert.False(leaf.activeInHierarchy);
        Assert.Null(mid.GetComponentInChildren<Marker>());
        Assert.Same(leafMarker, mid.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Equal([rootMarker], root.GetComponentsInChildren<Marker>());
        // leaf is inactive through mid, so the search passes over leaf's own marker and goes on up
        // to the active root.
        Assert.Same(rootMarker, leaf.GetComponentInParent<Marker>());
        Assert.Same(leafMarker, leaf.GetComponentInParent<Marker>(includeInactive: true));
        Assert.Null(GameObject.Find("leaf"));

        mid.SetActive(true);
        // A path without a leading slash may start below the root level, so mid/leaf matches. With
        // the slash the first name must be a root object, which mid is not.
        Assert.Same(leaf, GameObject.Find("root/mid/leaf"));
        Assert.Same(leaf, GameObject.Find("mid/leaf"));
        Assert.Null(GameObject.Find("/mid/leaf"));
        Assert.Same(mid.transform, root.transform.Find("mid"));
        Assert.Same(leaf.transform, root.transform.Find("mid/leaf"));
    }

    [Fact]
    public void Sibling_order_can_be_changed()
    {
        var parent = new GameObject("p").transform;
        var a = Make("a", Vector3.Zero);
        var b = Make("b", Vector3.Zero);
        a.SetParent(parent, false);
        b.SetParent(parent, false);
        a.SetAsLastSibling();
        Assert.Equal([b, a], [parent.GetChild(0), parent.GetChild(1)]);
        Assert.Equal(1, a.GetSiblingIndex());
        Assert.Throws<ArgumentOutOfRangeException>(() => parent.GetChild(2));
    }
}
