/*
 * Tests ray casts against box colliders and the camera's conversions between world and screen.
 * Stack builds a row of boxes in which wrong handling of rotation, parent scale or distance picks
 * a different box, and several tests remove boxes from it to expose the next one. The view test
 * sends points from world to screen and back as a ray, then checks the same pixel against the
 * projection matrix and an actual cast.
 */
using System.Numerics;
using Quendal.Engine;
using static Quendal.Tests.Engine.EngineAssert;

namespace Quendal.Tests.Engine;

public class RaycastTests
{
    /// <summary>
    /// Position, scale and rotation are local, so they are world values only without a parent. The
    /// collider is a unit cube, which makes the scale the box's size.
    /// </summary>
    private static SceneObject Box(World world, string name, Vector3 pos, Vector3 scale, Quaternion rot, SceneObject? parent = null)
    {
        var o = world.Create(name, parent);
        o.LocalPosition = pos;
        o.LocalScale = scale;
        o.LocalRotation = rot;
        o.Collider = new BoxCollider(Vector3.One);
        return o;
    }

    /// <summary>
    /// Boxes on the line x = y = 0, looking along +z: the one whose centre is nearest is not the one
    /// whose surface is nearest, and one box covers the line only if its turn is ignored.
    /// </summary>
    private static (World World, Ray Ray, SceneObject Long, SceneObject Turned) Stack()
    {
        var world = new World();
        Box(world, "small", new Vector3(0, 0, 9), Vector3.One, Quaternion.Identity);            // faces z 8.5
        var group = world.Create("group");
        group.LocalPosition = new Vector3(0, 0, 6);
        group.LocalScale = new Vector3(2, 2, 2);
        // The group doubles both offset and length: the centre is at 6 + 2 * 3 = 12 and the length
        // is 2 * 5 = 10.
        var lng = Box(world, "long", new Vector3(0, 0, 3), new Vector3(0.5f, 0.5f, 5), Quaternion.Identity, group); // z 7..17
        var turned = Box(world, "turned", new Vector3(0, 0, 10.5f), new Vector3(10, 0.4f, 0.4f), MathX.Euler(0, 90, 0)); // z 5.5..15.5
        // Without its turn this box would span x -1 to 7 and be hit at z 2.9, ahead of the others.
        Box(world, "bar", new Vector3(3, 0, 3), new Vector3(8, 0.2f, 0.2f), MathX.Euler(0, 90, 0));   // along z at x = 3
        Box(world, "behind", new Vector3(0, 0, -5), Vector3.One, Quaternion.Identity);
        // The ray starts inside this box, and the tests expect such a box not to count as a hit.
        Box(world, "room", Vector3.Zero, new Vector3(3, 3, 3), Quaternion.Identity);                 // around the eye
        return (world, new Ray(Vector3.Zero, Vector3.UnitZ), lng, turned);
    }

    [Fact]
    public void A_ray_hits_the_nearest_surface_of_rotated_and_scaled_boxes()
    {
        var (world, ray, _, turned) = Stack();

        Assert.True(world.Raycast(ray, out var hit));

        // The small box has the nearer centre, 9 against 10.5, but its surface starts at 8.5 and
        // that of the turned box at 5.5.
        Assert.Same(turned, hit.Object);
        Assert.Equal(5.5f, hit.Distance, 3);
        Near(new Vector3(0, 0, 5.5f), hit.Point);
    }

    [Theory]
    [InlineData("inactive")]
    [InlineData("inactive parent")]
    [InlineData("collider off")]
    [InlineData("destroyed")]
    public void A_ray_never_hits_a_box_that_is_not_there(string how)
    {
        var (world, ray, lng, turned) = Stack();
        // Each case takes the turned box out in a different way, so the ray must go on to the long
        // box at z 7.
        switch (how)
        {
            case "inactive": turned.SetActive(false); break;
            case "inactive parent": turned.SetParent(world.Create("off")); turned.Parent!.SetActive(false); break;
            case "collider off": turned.Collider!.Enabled = false; break;
            case "destroyed": world.Destroy(turned); break;
        }

        Assert.True(world.Raycast(ray, out var hit));
        Assert.Same(lng, hit.Object);
        Assert.Equal(7f, hit.Distance, 3);

        // Switching off the group takes the long box with it and leaves the small one as the next
        // surface.
        lng.Parent!.SetActive(false);
        Assert.True(world.Raycast(ray, out hit));
        Assert.Equal("small", hit.Object.Name);
    }

    /// <summary>
    /// Width, height and the camera's Euler angles, including a portrait screen, a single pixel and
    /// a camera rolled on its side.
    /// </summary>
    public static TheoryData<int, int, float, float, float> Views() => new()
    {
        { 1280, 720, 0, 0, 0 }, { 1280, 720, 28, 0, 0 }, { 800, 600, -15, 130, 20 }, { 333, 1000, 80, -60, 45 },
        { 2560, 1080, 10, 200, -90 }, { 1, 1, 5, 5, 5 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void World_to_screen_to_ray_passes_through_the_point_at_any_size_and_turn(int width, int height, float x, float y, float z)
    {
        var world = new World { ScreenWidth = width, ScreenHeight = height };
        var rig = world.Create("rig");
        // The camera hangs under a turned and shifted parent, so code that used its local
        // placement as the world placement would fail.
        rig.LocalRotation = MathX.Euler(0, 25, 0);
        rig.LocalPosition = new Vector3(1, 2, 3);
        var cam = world.Create("camera", rig);
        cam.LocalPosition = new Vector3(0, 4, -12);
        cam.LocalRotation = MathX.Euler(x, y, z);
        cam.Camera = new Camera(cam) { FieldOfView = 50 };
        world.MainCamera = cam.Camera;

        foreach (var local in new[] { new Vector3(0, 0, 10), new Vector3(3, -2, 8), new Vector3(-4, 3, 25), new Vector3(0.5f, 0.5f, 1) })
        {
            var p = cam.TransformPoint(local);
            var screen = cam.Camera.WorldToScreen(p, out float depth);
            // The points are given in camera space and nothing here is scaled, so the depth must
            // equal the local Z.
            Assert.Equal(local.Z, depth, 3);

            var ray = cam.Camera.ScreenPointToRay(screen);
            var along = Vector3.Dot(p - ray.Origin, ray.Direction);
            Assert.True(along > 0, "the ray points away from the point");
            // The allowed error grows with depth, as a small error in the ray's direction does:
            // 0.01 at depth 10, 0.025 at depth 25.
            Near(p, ray.At(along), 1e-3f * local.Z, what: $"ray through {screen}");

            // What the renderer's matrices put at that pixel.
            var clip = Vector4.Transform(new Vector4(p, 1), cam.Camera.ViewProjection);
            // Clip coordinates run from -1 to 1 after division by W. X maps to 0..width, and Y is
            // flipped because the top of the screen is pixel row 0.
            var drawn = new Vector2((clip.X / clip.W + 1) * 0.5f * width, (1 - clip.Y / clip.W) * 0.5f * height);
            Near(screen, drawn, 1e-3f * MathF.Max(width, height), what: "projection matrix");

            var target = Box(world, "target", p, new Vector3(0.01f, 0.01f, 0.01f), Quaternion.Identity);
            Assert.Same(target, world.RaycastObject(screen));
            // Removed at once, so that it cannot stand in front of a later point's target.
            world.Destroy(target);
        }
    }

    [Fact]
    public void A_ray_among_a_few_objects_sees_only_them_nearest_first_and_only_while_they_are_there()
    {
        var (world, _, lng, turned) = Stack();
        var cam = world.Create("camera");
        cam.Camera = new Camera(cam);
        world.MainCamera = cam.Camera;
        var middle = new Vector2(world.ScreenWidth / 2f, world.ScreenHeight / 2f);
        var small = world.FindActive("small")!;

        // The room round the eye and the turned box are in the way but not asked about.
        Assert.Same(lng, world.RaycastAmong(middle, [small, lng]));
        // The turned box wins from the middle of the list, so the order of the candidates does not
        // decide.
        Assert.Same(turned, world.RaycastAmong(middle, [small, turned, lng]));
        lng.SetActive(false);
        Assert.Same(small, world.RaycastAmong(middle, [small, lng]));
        small.Collider!.Enabled = false;
        // Both candidates are out, one switched off and one with its collider disabled, and the
        // other boxes on the line are no substitute.
        Assert.Null(world.RaycastAmong(middle, [small, lng]));
    }
}
