/*
 * Measures the host's frame time against three cheaper ways of painting the same window and prints
 * the results as text lines on the console. Run opens the host, fills its world, then repeats a
 * round of four timed frames: the host's own, BareDraw's, PlainDraw's and an empty one. Each round
 * hands the shapes exported after the host's frame to the floors through Take, which must come
 * before their Frame. The four timing lists stay parallel, one entry per measured round, until
 * Ratio has compared them; Report then sorts each one and prints its percentiles.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quendal.Engine;
using Raylib_cs;

namespace Quendal.Desktop.TestHost;

/// <summary>
/// Frame time of the host against three floors in the same window: a bare Raylib-cs instanced
/// draw of the same boxes with the same shader and backdrop, a plain draw of them with a minimal
/// Lambert shader and no backdrop, and an empty frame. They take turns frame by frame: after each
/// of our frames the renderer exports every shape the scene shows, and the floors paint exactly
/// that — so all see the same machine and, on a turning cube, the same view.
/// </summary>
internal static unsafe class Bench
{
    private const int Warmup = 60;
    /// <summary>
    /// Counted on the world's own clock, and waited for only when a named scene is chosen; the
    /// boxes go straight to the warm-up rounds.
    /// </summary>
    private const double SceneSettleSeconds = 16;

    /// <summary>
    /// Returns 1 when no host could be opened and 0 once the results are printed. A frame count of
    /// zero or less means 300 measured rounds.
    /// </summary>
    public static int Run(Options o)
    {
        long frames = o.Frames > 0 ? o.Frames : 300;
        // Declared before the two floors, so it is disposed after them: their shaders and buffers
        // are released while the window still exists. The target of 0 leaves raylib's frame rate
        // uncapped, so waiting for a frame slot does not enter the times.
        using var host = DesktopHost.Open("Quendal", new DesktopOptions
        {
            Width = o.Width,
            Height = o.Height,
            TargetFps = 0,
            Audio = false,
            Antialias = o.Antialias,
            ShadowMapSize = o.ShadowMapSize,
        });
        if (host == null)
        {
            return 1;
        }
        host.Renderer.Culling = o.Culling;
        string what;
        if (o.BenchScene != null)
        {
            // A named scene first runs until it has settled (the menus are walked, a match glides
            // in and its pieces rise).
            TestScenes.ByName[o.BenchScene](host.World);
            while (host.World.Time < SceneSettleSeconds)
            {
                host.Frame();
            }
            what = "scene=" + o.BenchScene;
        }
        else
        {
            TestScenes.ManyBoxes(host.World, o.BenchBoxes);
            what = "boxes=" + o.BenchBoxes;
        }
        using var bare = new BareDraw(host.World, host.ShadowMapSize);
        using var plain = new PlainDraw(host.World);
        var clear = LabelRenderer.ToBytes(host.World.MainCamera?.BackgroundBottom ?? Vector4.UnitW);

        var ours = new List<double>();
        var raw = new List<double>();
        var plainMs = new List<double>();
        var emptyMs = new List<double>();
        long shapes = 0, drawn = 0;
        var sw = new Stopwatch();
        // The first 60 rounds run in full but are not recorded: with 300 frames asked for, 360
        // rounds run and each list ends up with 300 entries.
        for (long i = 0; i < Warmup + frames; i++)
        {
            sw.Restart();
            host.Frame();
            double a = sw.Elapsed.TotalMilliseconds;
            // Export and both Take calls fall between reading the watch and restarting it, so
            // preparing the floors' data is charged to nobody.
            var exported = host.Renderer.Export(host.World);
            bare.Take(exported, host.Renderer.LastShadowLight);
            plain.Take(exported);
            sw.Restart();
            bare.Frame();
            double b = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            plain.Frame();
            double c = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            EmptyFrame.Draw(clear);
            double d = sw.Elapsed.TotalMilliseconds;
            if (i >= Warmup)
            {
                ours.Add(a);
                raw.Add(b);
                plainMs.Add(c);
                emptyMs.Add(d);
                drawn += host.Renderer.Drawn;
                shapes += bare.Shapes;
            }
        }
        // Whole-number averages per measured round: 1000 shapes over 300 rounds prints 3.
        string extra = $" shapes={shapes / frames} drawn={drawn / frames} culling={(o.Culling ? "on" : "off")} msaa={(o.Antialias ? 4 : 0)}";
        // Frame by frame, so that a burst of load on the machine falls on both sides of a ratio.
        Ratio("plain", ours, plainMs);
        Ratio("empty", ours, emptyMs);
        Ratio("bare", ours, raw);
        // Only after the ratios: Report sorts its list in place, and from then on equal indexes no
        // longer belong to the same round.
        Report("host", what + $" shadows={host.ShadowMapSize}", o, ours, extra);
        Report("bare", what + $" shadows={host.ShadowMapSize}", o, raw, extra);
        Report("plain", what + $" shadows=0", o, plainMs, extra);
        Report("empty", what, o, emptyMs, extra);
        return 0;
    }

    private static void Ratio(string floor, List<double> ours, List<double> theirs)
    {
        // Divides round by round and then sorts the quotients, so the median is that of the
        // ratios, not a ratio of medians. A host frame of 6 ms beside a floor of 2 ms gives 3;
        // above 1 the host was slower.
        var r = ours.Select((a, i) => a / theirs[i]).Order().ToList();
        // Nearest entry, without interpolation: with 300 ratios the last index is 299, so p10
        // takes index 30 (29.9) and p90 index 269 (269.1).
        double Q(double q) => r[(int)Math.Round(q * (r.Count - 1))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench ratio-{floor} median={Q(0.5):F3} p10={Q(0.1):F3} p90={Q(0.9):F3}"));
    }

    private static void Report(string who, string what, Options o, List<double> ms, string extra)
    {
        // The percentiles, the minimum at the front and the maximum at the end all rely on this
        // order; the caller's list stays sorted.
        ms.Sort();
        double Q(double q) => ms[(int)Math.Round(q * (ms.Count - 1))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench {who} {what} size={o.Width}x{o.Height} frames={ms.Count} median={Q(0.5):F2}ms p10={Q(0.1):F2} p90={Q(0.9):F2} min={ms[0]:F2} max={ms[^1]:F2}{extra}"));
    }

    /// <summary>
    /// The floor: the exported shapes straight through raylib with the same shaders — the key
    /// light's depth pass over every caster into a map of the same size, the backdrop, then one
    /// DrawMeshInstanced per (shape, material), see-through ones last. Nothing is culled, sorted
    /// or labelled.
    /// </summary>
    private sealed class BareDraw : IDisposable
    {
        private readonly World world;
        private readonly Shader shader;
        private readonly Shader depthShader;
        private Raylib_cs.Material material;
        private Raylib_cs.Material depthMaterial;
        private readonly uint shadowBuffer;
        private readonly uint shadowDepth;
        private readonly int shadowSize;
        private readonly SceneRenderer.MaterialSlots slots;
        private readonly int locEye, locLight, locStrength, locTexel;
        private readonly List<(Raylib_cs.Mesh Mesh, Quendal.Engine.Material Material, bool Casts, Matrix4x4[] Transforms)> groups = new();
        /// <summary>
        /// Null means that no depth pass is drawn in the next frame.
        /// </summary>
        private (Matrix4x4 View, Matrix4x4 Projection, float Texel, int Size)? light;

        public BareDraw(World world, int shadowSize)
        {
            this.world = world;
            shader = Raylib.LoadShaderFromMemory(LitShader.Vertex(shadowSize > 0), LitShader.Fragment(shadowSize > 0));
            // DrawMeshInstanced feeds the per-instance matrices to the attribute whose location is
            // in this slot, so it must hold an attribute location, not a uniform's.
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            // The shadow map travels as the material's metalness texture: raylib binds that map
            // when it draws and points this sampler at it.
            shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(shader, "shadowMap");
            slots = SceneRenderer.MaterialSlots.Of(shader);
            locEye = Raylib.GetShaderLocation(shader, "eyePosition");
            locLight = Raylib.GetShaderLocation(shader, "lightViewProjection");
            locStrength = Raylib.GetShaderLocation(shader, "shadowStrength");
            locTexel = Raylib.GetShaderLocation(shader, "shadowTexel");
            SceneRenderer.SetLights(shader);
            material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
            depthShader = Raylib.LoadShaderFromMemory(LitShader.DepthVertex, LitShader.DepthFragment);
            depthShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(depthShader, "instanceTransform");
            depthMaterial = Raylib.LoadMaterialDefault();
            depthMaterial.Shader = depthShader;
            if (shadowSize > 0)
            {
                // Left at 0 when shadows are off; Take, Frame and Dispose test this field before
                // touching the buffer or the map.
                this.shadowSize = shadowSize;
                shadowBuffer = Rlgl.LoadFramebuffer();
                // A depth texture rather than a render buffer, because the lit shader has to
                // sample it afterwards.
                shadowDepth = Rlgl.LoadTextureDepth(shadowSize, shadowSize, false);
                Rlgl.FramebufferAttach(shadowBuffer, shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
                material.Maps[(int)MaterialMapIndex.Metalness].Texture = new Texture2D
                {
                    Id = shadowDepth,
                    Width = shadowSize,
                    Height = shadowSize,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedGrayscale,
                };
            }
        }

        public int Shapes { get; private set; }

        /// <summary>The shapes and the light to draw next, opaque ones first.</summary>
        public void Take(List<SceneRenderer.ExportedGroup> exported, (Matrix4x4 View, Matrix4x4 Projection, float Texel, int Size)? shadowLight)
        {
            groups.Clear();
            Shapes = 0;
            // The sort is stable, so groups keep their exported order within the opaque and the
            // transparent half. Frame depends on the transparent ones coming last.
            foreach (var g in exported.OrderBy(g => g.Material.IsTransparent ? 1 : 0))
            {
                groups.Add((g.Mesh, g.Material, g.CastsShadow, g.Transforms.ToArray()));
                Shapes += g.Transforms.Count;
            }
            light = shadowSize > 0 ? shadowLight : null;
        }

        public void Frame()
        {
            var camera = world.MainCamera!;
            Raylib.BeginDrawing();
            if (light is { } l)
            {
                Raylib.SetShaderValue(shader, locStrength, 0.75f, ShaderUniformDataType.Float);
                // View comes first in the product because System.Numerics multiplies row vectors;
                // the transpose turns the result into the layout raylib expects.
                Raylib.SetShaderValueMatrix(shader, locLight, Matrix4x4.Transpose(l.View * l.Projection));
                Raylib.SetShaderValue(shader, locTexel, l.Texel, ShaderUniformDataType.Float);
                Rlgl.EnableFramebuffer(shadowBuffer);
                Rlgl.Viewport(0, 0, shadowSize, shadowSize);
                Rlgl.ClearScreenBuffers();
                Begin3D(l.Projection, l.View);
                Rlgl.SetCullFace(1);
                foreach (var (mesh, _, casts, transforms) in groups)
                {
                    if (casts)
                    {
                        Raylib.DrawMeshInstanced(mesh, depthMaterial, transforms, transforms.Length);
                    }
                }
                // Ends the 3D mode while the shadow buffer is still bound, then returns to the
                // window, whose viewport has to be set again because the map's size is still in
                // force.
                Raylib.EndMode3D();
                Rlgl.DisableFramebuffer();
                Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            }
            else if (shadowSize > 0)
            {
                // Uniforms keep their value between frames, so without this a frame with no light
                // would go on using the strength and map of an earlier one.
                Raylib.SetShaderValue(shader, locStrength, 0f, ShaderUniformDataType.Float);
            }
            var top = LabelRenderer.ToBytes(camera.BackgroundTop);
            var bottom = LabelRenderer.ToBytes(camera.BackgroundBottom);
            // Also clears the depth buffer, which the gradient painted over it does not do.
            Raylib.ClearBackground(bottom);
            Raylib.DrawRectangleGradientV(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), top, bottom);
            Begin3D(camera.ProjectionMatrix, camera.ViewMatrix);
            Raylib.SetShaderValue(shader, locEye, camera.Owner.Position, ShaderUniformDataType.Vec3);
            Rlgl.SetCullFace(0);
            foreach (var (mesh, m, _, transforms) in groups)
            {
                if (m.IsTransparent)
                {
                    // Transparent shapes are still tested against depth but no longer write it.
                    // The mask stays off for the rest of the loop, which is right only because no
                    // opaque group follows.
                    Rlgl.DisableDepthMask();
                }
                SceneRenderer.SetMaterial(shader, slots, m);
                Raylib.DrawMeshInstanced(mesh, material, transforms, transforms.Length);
            }
            // Depth mask and cull face are shared graphics state that outlives this frame, so both
            // go back to raylib's defaults before the next painter's turn.
            Rlgl.EnableDepthMask();
            Rlgl.SetCullFace(1);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }

        private static void Begin3D(Matrix4x4 projection, Matrix4x4 view)
        {
            // The camera here is a placeholder: BeginMode3D is called to flush pending 2D drawing,
            // such as the backdrop, and to turn on depth testing. Its matrices are replaced at
            // once, so the replacement must come after it.
            Raylib.BeginMode3D(new Camera3D(new Vector3(0, 0, -1), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective));
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        }

        public void Dispose()
        {
            if (shadowSize > 0)
            {
                // UnloadMaterial would also free the textures in its maps, while UnloadFramebuffer
                // already deletes the attached depth texture; emptying the slot keeps it from
                // being released twice. The materials take their shaders with them.
                material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
                Rlgl.UnloadFramebuffer(shadowBuffer);
            }
            Raylib.UnloadMaterial(depthMaterial);
            Raylib.UnloadMaterial(material);
        }
    }
}
