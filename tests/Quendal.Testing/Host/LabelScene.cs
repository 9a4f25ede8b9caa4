using System.Globalization;
using System.Numerics;
using Quendal.Engine;

namespace Quendal.Testing;

/// <summary>
/// Many rimmed labels that keep changing: new texts every few frames, fades, drifts and zooms,
/// several at once, over a box that hides some of them. Nothing in it is random, so every run
/// with a fixed frame time shows the same frames.
/// </summary>
public static class LabelScene
{
    public static void Build(World world)
    {
        TestScenes.AddCamera(world, new Vector3(0f, 0f, -12f), Vector3.Zero);
        var box = world.Create("cover");
        box.LocalPosition = new Vector3(2.5f, -1.5f, -2f);
        box.LocalRotation = MathX.Euler(20, 30, 0);
        box.Renderer = new MeshRenderer(Mesh.Box("cover", new Vector3(2.5f, 2.5f, 2.5f)), new Material("cover", Material.Rgb(90, 110, 160)));

        var anchors = new[] { TextAnchor.Left, TextAnchor.Center, TextAnchor.Right };
        for (int i = 0; i < 48; i++)
        {
            int column = i % 6, row = i / 6;
            var o = world.Create("label-" + i.ToString(CultureInfo.InvariantCulture));
            o.LocalPosition = new Vector3(-7.5f + column * 3f, 4.2f - row * 1.2f, (i % 4) * 0.5f);
            o.Label = new TextLabel("", Material.Rgb((byte)(240 - i * 3), 220, (byte)(150 + i * 2)), 0.35f + (i % 7) * 0.12f) { Anchor = anchors[i % 3] };
            o.AddBehaviour(new Changing { Index = i });
        }
    }

    private sealed class Changing : Behaviour
    {
        public int Index;
        private int frame;

        protected override void OnFrame()
        {
            frame++;
            var label = Owner.Label!;
            int every = 2 + Index % 9;
            int n = frame / every;
            label.Text = Index % 5 == 0
                ? $"Line {n % 13}\nand {n % 7} more"
                : $"{(Index % 2 == 0 ? "Cells" : "Wj")} {n % 37}";
            var c = label.Color;
            label.Color = Index % 4 == 1 ? c with { W = 0.5f + 0.5f * MathF.Cos(frame * 0.05f + Index) } : c;
            if (Index % 6 == 3)
            {
                Owner.LocalPosition += new Vector3(MathF.Sin(frame * 0.03f) * 0.01f, 0, 0);
            }
            if (Index % 8 == 5)
            {
                Owner.LocalScale = Vector3.One * (1f + 0.3f * MathF.Sin(frame * 0.02f));
            }
        }
    }
}
