using System.Numerics;
using Raylib_cs;

namespace Quendal.Desktop;

/// <summary>
/// Rimmed labels drawn once each into a texture of their own and then shown as one quad per
/// label: the rim is eight offset copies of the text, and blending nine layers over the
/// multisampled picture every frame cost a software renderer more than the rest of a menu.
/// A label is drawn again only when its text, size or opacity change.
/// </summary>
/// <remarks>
/// The texture keeps two coverages instead of colours: red is how much the text covers, green how
/// much the rim shows through it, alpha how much of what lies behind is hidden. Blending layers of
/// two fixed colours "over" each other is linear in those colours, so the three numbers rebuild
/// the nine layers' blend exactly (to a level or two) for whatever text colour the label has now.
/// </remarks>
internal sealed unsafe class LabelAtlas : IDisposable
{
    // The dark rim, as sRGB bytes.
    public static readonly Color Shade = new((byte)10, (byte)12, (byte)18, (byte)255);

    // Room for a menu's or a match's labels at 1280 × 720, a quarter of what a screen of 1920 ×
    // 1080 takes: it grows when one frame's labels need more, and a smaller window never pays for it.
    public const int StartWidth = 512;
    public const int StartHeight = 256;
    private const int MaxSide = 4096;
    private const int Gap = 1;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;

        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Into the atlas: the glyph's coverage times the vertex colour, which says which channel a layer goes to.
    private const string FillFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;

        void main()
        {
            finalColor = fragColor * texture(texture0, fragTexCoord).a;
        }
        """;

    // Onto the screen, premultiplied: the text colour where red says, the rim where green says.
    private const string ShowFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec3 shade;
        out vec4 finalColor;

        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            finalColor = vec4(fragColor.rgb * c.r + shade * c.g, c.a);
        }
        """;

    private readonly Shader fill;
    private readonly Shader show;
    private readonly Dictionary<Key, Entry> entries = new(KeyComparer.Instance);
    private uint framebuffer;
    private uint texture;
    private int width;
    private int height;
    private int shelfX;
    private int shelfY;
    private int shelfHeight;
    private bool filling;

    /// <summary>What a label looks like once drawn: text, font, size, opacity and where its lines start on the screen.</summary>
    public readonly record struct Key(string Text, int Font, int Px, byte Alpha, ulong Place);

    // The record's own equality goes through a default comparer per field, and the key's default
    // comparer has no precompiled code: made and compiled at its first use, they cost the first
    // frame on the window's thread.
    private sealed class KeyComparer : IEqualityComparer<Key>
    {
        public static readonly KeyComparer Instance = new();

        public bool Equals(Key a, Key b) =>
            a.Font == b.Font && a.Px == b.Px && a.Alpha == b.Alpha && a.Place == b.Place && string.Equals(a.Text, b.Text);

        public int GetHashCode(Key k) => ((((k.Text.GetHashCode() * 31) + k.Font) * 31 + k.Px) * 31 + k.Alpha) ^ k.Place.GetHashCode();
    }

    /// <summary>Where a label lies in the atlas, and where on the screen (its box's top left corner).</summary>
    public readonly record struct Entry(int X, int Y, int Width, int Height, int Left, int Top);

    private LabelAtlas(Shader fill, Shader show)
    {
        this.fill = fill;
        this.show = show;
        var s = new Vector3(Shade.R, Shade.G, Shade.B) / 255f;
        Raylib.SetShaderValue(show, Raylib.GetShaderLocation(show, "shade"), s, ShaderUniformDataType.Vec3);
    }

    /// <summary>The atlas, or null where this OpenGL cannot give one (labels are then drawn layer by layer).</summary>
    public static LabelAtlas? Create(int width, int height)
    {
        var fill = Raylib.LoadShaderFromMemory(Vertex, FillFragment);
        var show = Raylib.LoadShaderFromMemory(Vertex, ShowFragment);
        if (!Raylib.IsShaderValid(fill) || !Raylib.IsShaderValid(show))
        {
            Unload(fill);
            Unload(show);
            return null;
        }
        var atlas = new LabelAtlas(fill, show);
        if (!atlas.Allocate(width, height))
        {
            atlas.Dispose();
            return null;
        }
        return atlas;
    }

    public int Width => width;

    public int Height => height;

    public int Count => entries.Count;

    public bool TryGet(in Key key, out Entry entry) => entries.TryGetValue(key, out entry);

    /// <summary>
    /// Room for a label of this box; false when the atlas is full. The caller then draws it with
    /// <see cref="BeginFill"/> … <see cref="EndFill"/> at the entry's place.
    /// </summary>
    public bool TryAdd(in Key key, int left, int top, int w, int h, out Entry entry)
    {
        entry = default;
        if (w + Gap > width || h + Gap > height)
        {
            return false;
        }
        if (shelfX + w + Gap > width)
        {
            shelfY += shelfHeight;
            shelfX = 0;
            shelfHeight = 0;
        }
        if (shelfY + h + Gap > height)
        {
            return false;
        }
        entry = new Entry(shelfX, shelfY, w, h, left, top);
        shelfX += w + Gap;
        shelfHeight = Math.Max(shelfHeight, h + Gap);
        entries[key] = entry;
        return true;
    }

    /// <summary>Forgets every label (the next ones go into an empty atlas).</summary>
    public void Clear()
    {
        entries.Clear();
        shelfX = 0;
        shelfY = 0;
        shelfHeight = 0;
        bool was = filling;
        if (!was)
        {
            BeginFill();
        }
        // Labels still queued for the atlas must land before it is wiped, not after.
        Rlgl.DrawRenderBatchActive();
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        if (!was)
        {
            EndFill();
        }
    }

    /// <summary>Twice the area, empty; false at the largest size (or when no larger texture can be had).</summary>
    public bool Grow()
    {
        if (width >= MaxSide && height >= MaxSide)
        {
            return false;
        }
        bool was = filling;
        if (was)
        {
            EndFill();
        }
        int w = height < width ? width : Math.Min(MaxSide, width * 2);
        int h = height < width ? Math.Min(MaxSide, height * 2) : height;
        var (oldTexture, oldFramebuffer) = (texture, framebuffer);
        bool ok = Allocate(w, h);
        if (ok)
        {
            Release(oldTexture, oldFramebuffer);
        }
        if (was)
        {
            BeginFill();
        }
        return ok;
    }

    /// <summary>Drawing goes into the atlas, in atlas pixels, layers added premultiplied.</summary>
    public void BeginFill()
    {
        filling = true;
        Raylib.BeginTextureMode(new RenderTexture2D { Id = framebuffer, Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 } });
        Rlgl.DisableDepthTest();
        Raylib.BeginShaderMode(fill);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
    }

    public void EndFill()
    {
        Raylib.EndBlendMode();
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        filling = false;
    }

    /// <summary>Vertex colours of a layer in the atlas: which coverage it adds to, at the label's opacity.</summary>
    public static Color TextLayer(byte alpha) => new(alpha, (byte)0, (byte)0, alpha);

    public static Color RimLayer(byte alpha) => new((byte)0, alpha, (byte)0, alpha);

    /// <summary>Opens the screen pass: the atlas shader and texture, premultiplied blending.</summary>
    public void BeginShow()
    {
        Raylib.BeginShaderMode(show);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
    }

    /// <summary>One label's quad at whole pixels, in its text colour.</summary>
    public void Show(in Entry e, float z, Color color)
    {
        float x0 = e.Left;
        float y0 = e.Top;
        float x1 = x0 + e.Width;
        float y1 = y0 + e.Height;
        // Drawn from the top in atlas pixels, so the texture holds the label upside down.
        float u0 = (float)e.X / width;
        float u1 = (float)(e.X + e.Width) / width;
        float v0 = 1f - (float)e.Y / height;
        float v1 = 1f - (float)(e.Y + e.Height) / height;
        Rlgl.Color4ub(color.R, color.G, color.B, (byte)255);
        LabelFont.Quad(x0, y0, x1, y1, u0, v0, u1, v1, z);
    }

    public void EndShow()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndBlendMode();
        Raylib.EndShaderMode();
    }

    private bool Allocate(int w, int h)
    {
        uint tex = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        uint fb = Rlgl.LoadFramebuffer();
        if (tex == 0 || fb == 0)
        {
            Release(tex, fb);
            return false;
        }
        Rlgl.FramebufferAttach(fb, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fb))
        {
            Release(tex, fb);
            return false;
        }
        texture = tex;
        framebuffer = fb;
        width = w;
        height = h;
        Clear();
        return true;
    }

    private void Release()
    {
        Release(texture, framebuffer);
        texture = 0;
        framebuffer = 0;
        entries.Clear();
    }

    private static void Release(uint tex, uint fb)
    {
        if (fb != 0)
        {
            Rlgl.UnloadFramebuffer(fb);
        }
        if (tex != 0)
        {
            Rlgl.UnloadTexture(tex);
        }
    }

    private static void Unload(Shader s)
    {
        if (Raylib.IsShaderValid(s))
        {
            Raylib.UnloadShader(s);
        }
    }

    public void Dispose()
    {
        Release();
        Unload(fill);
        Unload(show);
    }
}
