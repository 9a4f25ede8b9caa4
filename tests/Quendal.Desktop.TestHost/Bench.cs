using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quendal.Engine;
using Raylib_cs;

namespace Quendal.Desktop.TestHost;

/// <summary>
/// Frame time of the host against a bare Raylib-cs instanced draw of the same boxes with the same
/// shader, in the same window, in alternating rounds so that both see the same machine.
/// </summary>
internal static unsafe class Bench
{
    private const int Warmup = 60;
    private const int Rounds = 3;
    private const double SceneSettleSeconds = 16;

    public static int Run(Options o)
    {
        long frames = o.Frames > 0 ? o.Frames : 300;
        int perRound = (int)Math.Max(1, frames / Rounds);
        using var host = DesktopHost.Open("Quendal", new DesktopOptions
        {
            Width = o.Width,
            Height = o.Height,
            TargetFps = 0,
            Audio = false,
            ShadowMapSize = o.ShadowMapSize,
        });
        if (host == null)
        {
            return 1;
        }
        string what;
        if (o.BenchScene != null)
        {
            // A named scene first runs until it has settled (a match is reached through the
            // menus, glides in and its pieces rise); the bare draw then takes the boxes as they stand.
            TestScenes.ByName[o.BenchScene](host.World);
            while (host.World.Time < SceneSettleSeconds)
            {
                host.Frame();
            }
            what = "scene=" + o.BenchScene + " boxes=" + host.World.ActiveObjects().Count(x => x.Renderer != null);
        }
        else
        {
            TestScenes.ManyBoxes(host.World, o.BenchBoxes);
            what = "boxes=" + o.BenchBoxes;
        }
        using var bare = new BareDraw(host.World);

        var ours = new List<double>();
        var raw = new List<double>();
        Measure(() => host.Frame(), Warmup, null);
        Measure(bare.Frame, Warmup, null);
        for (int r = 0; r < Rounds; r++)
        {
            Measure(() => host.Frame(), perRound, ours);
            Measure(bare.Frame, perRound, raw);
        }
        Report("host", what, o, ours);
        Report("bare", what, o, raw);
        return 0;
    }

    private static void Measure(Func<bool> frame, int count, List<double>? into)
    {
        var sw = new Stopwatch();
        for (int i = 0; i < count; i++)
        {
            sw.Restart();
            frame();
            into?.Add(sw.Elapsed.TotalMilliseconds);
        }
    }

    private static void Report(string who, string what, Options o, List<double> ms)
    {
        ms.Sort();
        double Q(double q) => ms[(int)Math.Round(q * (ms.Count - 1))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench {who} {what} shadows={o.ShadowMapSize} size={o.Width}x{o.Height} frames={ms.Count} median={Q(0.5):F2}ms p10={Q(0.1):F2} p90={Q(0.9):F2} min={ms[0]:F2} max={ms[^1]:F2}"));
    }

    /// <summary>The same boxes drawn straight through raylib: precomputed matrices, one call per colour.</summary>
    private sealed class BareDraw : IDisposable
    {
        private readonly World world;
        private readonly Shader shader;
        private readonly Raylib_cs.Material material;
        private readonly Raylib_cs.Mesh cube;
        private readonly List<(Vector4 Color, Matrix4x4[] Transforms)> groups = new();
        private readonly int locColor;

        public BareDraw(World world)
        {
            this.world = world;
            shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            locColor = Raylib.GetShaderLocation(shader, "baseColor");
            Set("gloss", 0.25f);
            Set("emission", 0f);
            Set("keyDirection", LitShader.KeyDirection);
            Set("keyColor", new Vector3(1.00f, 0.94f, 0.86f) * 0.95f);
            Set("fillDirection", Vector3.Normalize(new Vector3(0.75f, 0.25f, -0.35f)));
            Set("fillColor", new Vector3(0.55f, 0.66f, 0.90f) * 0.30f);
            Set("skyColor", new Vector3(0.30f, 0.33f, 0.40f));
            Set("groundColor", new Vector3(0.12f, 0.11f, 0.10f));
            Set("eyePosition", world.MainCamera!.Owner.Position);
            material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
            cube = Raylib.GenMeshCube(1, 1, 1);
            foreach (var byMaterial in world.ActiveObjects().Where(x => x.Renderer != null).GroupBy(x => x.Renderer!.SharedMaterial))
            {
                groups.Add((byMaterial.Key.Color, byMaterial.Select(x => Matrix4x4.Transpose(x.WorldMatrix)).ToArray()));
            }
        }

        private void Set<T>(string name, T value) where T : unmanaged
        {
            var type = value switch
            {
                float => ShaderUniformDataType.Float,
                Vector3 => ShaderUniformDataType.Vec3,
                _ => ShaderUniformDataType.Vec4,
            };
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), value, type);
        }

        public bool Frame()
        {
            var camera = world.MainCamera!;
            world.ScreenWidth = Raylib.GetScreenWidth();
            world.ScreenHeight = Raylib.GetScreenHeight();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(8, 10, 18, 255));
            Raylib.DrawRectangleGradientV(0, 0, world.ScreenWidth, world.ScreenHeight, new Color(26, 31, 46, 255), new Color(8, 10, 18, 255));
            Raylib.BeginMode3D(new Camera3D(new Vector3(0, 0, -1), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective));
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.ProjectionMatrix));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.ViewMatrix));
            Rlgl.SetCullFace(0);
            foreach (var (color, transforms) in groups)
            {
                Raylib.SetShaderValue(shader, locColor, color, ShaderUniformDataType.Vec4);
                Raylib.DrawMeshInstanced(cube, material, transforms, transforms.Length);
            }
            Rlgl.SetCullFace(1);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            return true;
        }

        public void Dispose()
        {
            Raylib.UnloadMesh(cube);
            Raylib.UnloadMaterial(material);
        }
    }
}
