using System.Numerics;
using Quendal.Engine;

namespace Quendal.Content;

/// <summary>Builds the game's scene into a world: what the program runs and the tests drive.</summary>
public static class QuendalScene
{
    public static void Build(World world)
    {
        // An empty lit stage: a camera looking down at a plate.
        var cameraObject = world.Create("Main Camera");
        cameraObject.LocalPosition = new Vector3(0, 12, -22);
        cameraObject.LocalRotation = MathX.Euler(28, 0, 0);
        world.MainCamera = cameraObject.Camera = new Camera(cameraObject);

        var stage = world.Create("stage");
        stage.Renderer = new MeshRenderer(
            new Mesh("plate", MeshShape.Box, new Vector3(20, 0.4f, 20)),
            new Material("stage", Material.Rgb(52, 60, 78)));
        stage.Renderer.CastsShadow = false;
    }
}
