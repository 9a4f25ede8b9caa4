/*
 * Checks how scene objects turn local position, rotation and scale into world placement and back,
 * and which Euler conventions MathX follows. Tests that need a scene build their own World, so no
 * state passes between them. Expected values come from plain System.Numerics matrices, from a
 * world matrix read just before a reparent, or from numbers worked out by hand. Rotations are
 * compared as turns, because different angles can describe the same one.
 */
using System.Numerics;
using Quendal.Engine;
using static Quendal.Tests.Engine.EngineAssert;

namespace Quendal.Tests.Engine;

public class TransformTests
{
    /// <summary>
    /// System.Numerics multiplies row vectors from the left, so the leftmost matrix acts first:
    /// scale, then rotation, then translation. Another order would let the scale stretch the offset
    /// or skew the axes.
    /// </summary>
    private static Matrix4x4 Trs(Vector3 pos, Quaternion rot, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);

    [Fact]
    public void World_and_local_agree_through_rotated_non_uniformly_scaled_parents()
    {
        var world = new World();
        var root = world.Create("root");
        root.LocalPosition = new Vector3(3, -2, 5);
        root.LocalRotation = MathX.Euler(20, 35, -10);
        root.LocalScale = new Vector3(2, 0.5f, 3);
        var mid = world.Create("mid", root);
        mid.LocalPosition = new Vector3(1, 2, -1);
        mid.LocalRotation = MathX.Euler(-40, 10, 70);
        mid.LocalScale = new Vector3(1.5f, 1, 0.25f);
        var leaf = world.Create("leaf", mid);
        leaf.LocalPosition = new Vector3(0.5f, -1, 2);

        // The child's matrix stands left of its parent's for the same reason. The leaf's rotation
        // and scale were not set, so identity and one stand in for them.
        var expected = Trs(leaf.LocalPosition, Quaternion.Identity, Vector3.One)
            * Trs(mid.LocalPosition, mid.LocalRotation, mid.LocalScale)
            * Trs(root.LocalPosition, root.LocalRotation, root.LocalScale);
        Near(expected, leaf.WorldMatrix, what: "leaf world matrix");
        Near(expected.Translation, leaf.Position, what: "leaf position");

        var p = new Vector3(-7, 4, 11);
        leaf.Position = p;
        Near(p, leaf.Position, what: "position written in world space");
        Near(p, leaf.TransformPoint(leaf.InverseTransformPoint(p)), what: "point round trip");

        var q = MathX.Euler(15, -60, 5);
        leaf.Rotation = q;
        SameTurn(q, leaf.Rotation, what: "rotation written in world space");

        // Moving the parent moves the child's cached matrix with it.
        root.LocalPosition += new Vector3(10, 0, 0);
        // The root has no parent, so its local step of 10 along x is also a world step. The
        // rotation written in between turned the leaf about its own origin and left p as it was.
        Near(p + new Vector3(10, 0, 0), leaf.Position, what: "after the root moved");
    }

    [Fact]
    public void World_rotation_matches_the_world_matrix_under_uniform_scale()
    {
        var world = new World();
        var a = world.Create("a");
        a.LocalRotation = MathX.Euler(30, 45, 0);
        a.LocalScale = new Vector3(2, 2, 2);
        var b = world.Create("b", a);
        b.LocalRotation = MathX.Euler(0, -20, 80);
        b.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        var c = world.Create("c", b);
        c.LocalRotation = MathX.Euler(10, 0, 0);

        // Uniform scales of 2 and 0.5 leave a pure rotation in the matrix.
        var m = c.WorldMatrix;
        // Only the upper 3x3 part is kept; the translation row is cleared because a matrix made
        // from a quaternion has none.
        var linear = new Matrix4x4(m.M11, m.M12, m.M13, 0, m.M21, m.M22, m.M23, 0, m.M31, m.M32, m.M33, 0, 0, 0, 0, 1);
        Near(Matrix4x4.CreateFromQuaternion(c.Rotation), linear, what: "rotation against matrix");
    }

    /// <summary>
    /// These names must match the switch labels below: a name without a case would still run, but
    /// only against a parent that is moved and neither turned nor scaled.
    /// </summary>
    public static TheoryData<string> ReparentCases() => new() { "rotated parent", "non-uniform parent, quarter turn", "to the top", "between two parents" };

    [Theory]
    [MemberData(nameof(ReparentCases))]
    public void SetParent_keeps_the_whole_world_transform_where_it_can_be_kept(string name)
    {
        var world = new World();
        var oldParent = world.Create("old");
        oldParent.LocalPosition = new Vector3(1, 2, 3);
        oldParent.LocalRotation = MathX.Euler(0, 30, 0);
        oldParent.LocalScale = new Vector3(2, 2, 2);
        var newParent = world.Create("new");
        newParent.LocalPosition = new Vector3(-4, 0, 6);
        var o = world.Create("o");
        o.LocalPosition = new Vector3(5, 1, -2);
        o.LocalScale = new Vector3(1, 2, 3);
        switch (name)
        {
            case "rotated parent":
                newParent.LocalRotation = MathX.Euler(10, 70, -30);
                newParent.LocalScale = new Vector3(3, 3, 3);
                o.LocalRotation = MathX.Euler(5, 5, 40);
                break;
            case "non-uniform parent, quarter turn":
                // The object stands a quarter turn to the parent, so its x lies along the parent's z.
                newParent.LocalScale = new Vector3(2, 1, 4);
                newParent.LocalRotation = MathX.Euler(0, 90, 0);
                // Each axis of the object lies along one axis of the parent, so the uneven scale
                // causes no skew and can be divided out. The object's x, y and z lie along the
                // parent's y, z and x, which makes the local scale 1/1, 2/4 and 3/2.
                o.LocalRotation = MathX.Euler(0, 180, 90);
                break;
            case "to the top":
                o.SetParent(oldParent);
                // A null parent puts the object at the top of the scene, and the Assert.Same below
                // then expects Parent to be null.
                newParent = null;
                break;
            case "between two parents":
                o.SetParent(oldParent);
                newParent.LocalRotation = MathX.Euler(0, -45, 0);
                // Going from a uniform parent scale of 2 to one of 0.5 has to change the local
                // scale from (0.5, 1, 1.5) to (2, 4, 6) for the world scale to stay (1, 2, 3).
                newParent.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
                break;
        }
        // Read only after the switch, since the cases still turn the object or hang it under the
        // old parent.
        var before = o.WorldMatrix;

        o.SetParent(newParent);

        Assert.Same(newParent, o.Parent);
        Near(before, o.WorldMatrix, what: name);
    }

    [Fact]
    public void SetParent_under_a_skewing_parent_keeps_position_and_the_direction_of_each_axis_as_near_as_it_can()
    {
        var world = new World();
        var parent = world.Create("p");
        parent.LocalScale = new Vector3(1, 3, 1);
        var o = world.Create("o");
        o.LocalPosition = new Vector3(2, 5, -1);
        o.LocalRotation = MathX.Euler(0, 0, 30);

        // A scale of 3 along y acting on axes turned by 30 degrees gives a skew that no local
        // position, rotation and scale can undo. So the whole matrix is not compared, only
        // position and rotation.
        o.SetParent(parent);

        Near(new Vector3(2, 5, -1), o.Position);
        SameTurn(MathX.Euler(0, 0, 30), o.Rotation);
    }

    [Fact]
    public void Under_a_parent_shrunk_to_nothing_world_placement_stays_finite_and_holds_once_it_grows()
    {
        var world = new World();
        var seed = world.Create("seed"); // a piece that rises from nothing
        seed.LocalPosition = new Vector3(4, 0, 1);
        seed.LocalRotation = MathX.Euler(0, 90, 0);
        seed.LocalScale = Vector3.Zero;
        var child = world.Create("child", seed);
        var spark = world.Create("spark");
        spark.LocalPosition = new Vector3(4, 2, 3);
        spark.LocalRotation = MathX.Euler(10, 0, 0);

        // With a scale of zero the seed's matrix has no inverse, yet a world position is written
        // through it. For the later check to hold, the stored local position must be the offset
        // (1, 1, 0) turned back by the seed's 90 degrees, which is (0, 1, 1).
        child.Position = new Vector3(5, 1, 1);
        spark.SetParent(seed);
        var inside = seed.InverseTransformPoint(new Vector3(4, 1, 1));

        foreach (var v in new[] { child.LocalPosition, spark.LocalPosition, spark.LocalScale, inside })
        {
            Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), $"not finite: {v}");
        }
        // From here the stored local values alone must give the placement asked for while the seed
        // had no size.
        seed.LocalScale = Vector3.One;
        Near(new Vector3(5, 1, 1), child.Position);
        Near(new Vector3(4, 2, 3), spark.Position);
        SameTurn(MathX.Euler(10, 0, 0), spark.Rotation);
        Near(new Vector3(4, 1, 1), seed.TransformPoint(inside));
    }

    [Fact]
    public void SetParent_without_keeping_world_keeps_local_values()
    {
        var world = new World();
        var parent = world.Create("p");
        parent.LocalPosition = new Vector3(10, 0, 0);
        var o = world.Create("o");
        o.LocalPosition = new Vector3(1, 2, 3);

        o.SetParent(parent, keepWorld: false);

        Near(new Vector3(1, 2, 3), o.LocalPosition);
        Near(new Vector3(11, 2, 3), o.Position);
        // The object already hangs under the parent, so this call would close a loop in the tree
        // and has to be refused.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(o));
    }

    [Fact]
    public void Quarter_turn_about_x_takes_up_to_away()
    {
        // Together the three lines fix the sign of a positive turn about each axis: y goes to z, z
        // to x, and x to y.
        Near(Vector3.UnitZ, Vector3.Transform(Vector3.UnitY, MathX.Euler(90, 0, 0)), what: "+y under +90 about x");
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, MathX.Euler(0, 90, 0)), what: "+z under +90 about y");
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, MathX.Euler(0, 0, 90)), what: "+x under +90 about z");
    }

    /// <summary>
    /// At x = 90 or -90 the y and z turns share one axis, so many triples give the same turn. Past
    /// 90 there is a second triple too: (135, 0, 0) is the same turn as (45, 180, 180).
    /// </summary>
    public static TheoryData<float, float, float> EulerAngles() => new()
    {
        { 0, 0, 0 }, { 30, 45, 60 }, { -20, 170, -95 }, { 89, 10, 20 }, { 90, 40, 0 }, { -90, 200, 0 },
        { 90, 30, 50 }, { 135, 0, 0 }, { 0, 0, 359.5f },
    };

    [Theory]
    [MemberData(nameof(EulerAngles))]
    public void Euler_applies_z_then_x_then_y_and_ToEuler_gives_the_same_turn_back(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        // Three unequal components, none of them zero, so that turns made in the wrong order show
        // in the result.
        var v = new Vector3(0.3f, -0.7f, 0.64f);
        var stepwise = Vector3.Transform(Vector3.Transform(Vector3.Transform(v, MathX.AxisAngle(Vector3.UnitZ, z)),
            MathX.AxisAngle(Vector3.UnitX, x)), MathX.AxisAngle(Vector3.UnitY, y));
        Near(stepwise, Vector3.Transform(v, q), what: "order of the turns");

        var back = MathX.ToEuler(q);
        // Compared as a turn and not angle by angle, since ToEuler may rightly answer with another
        // triple.
        SameTurn(q, MathX.Euler(back), what: $"ToEuler gave {back}");
        foreach (var c in new[] { back.X, back.Y, back.Z })
        {
            // InRange includes its ends, so the upper one sits just under 360: a full turn must
            // come back as 0, and a negative angle such as -20 as 340.
            Assert.InRange(c, 0f, 360f - 1e-4f);
        }
    }

    [Fact]
    public void RotateWorld_turns_about_world_axes_under_a_rotated_parent()
    {
        var world = new World();
        var parent = world.Create("p");
        parent.LocalRotation = MathX.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var o = world.Create("o", parent);
        o.LocalRotation = MathX.Euler(0, 0, 90); // its +x points up in the world

        // Only the world's x axis takes up to +z. About the object's own x its +x would stay up,
        // and about the parent's x, which points along the world's -z, it would end at +x.
        o.RotateWorld(Vector3.UnitX, 90);
        Near(Vector3.UnitZ, Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, o.WorldMatrix)), what: "axis form");

        o.RotateWorld(new Vector3(0, 90, 0));
        // Continues from the result above, so +z goes to +x. Normalize removes the parent's scale
        // of 2.
        Near(Vector3.UnitX, Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, o.WorldMatrix)), what: "Euler form");
    }
}
