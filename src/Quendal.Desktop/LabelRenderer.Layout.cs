using System.Numerics;
using Quendal.Engine;
using Raylib_cs;

namespace Quendal.Desktop;

// Where a label's lines and glyphs fall on the screen, and its glyph quads.
internal sealed partial class LabelRenderer
{
    // Where each line of a label starts, in whole pixels. Glyphs are placed from there as they
    // always were, rounding where they fall on the screen, so a label in the atlas is the label
    // at its place: a label that moves is drawn into the atlas again.
    private void Place(ref Item it)
    {
        string text = it.Label.Text;
        it.Font = FontFor(it.PixelSize, text, out it.Slot);
        float scale = it.PixelSize / it.Font.Font.BaseSize;
        float top = Top(it, out int lines);
        ulong place = (14695981039346656037UL ^ (ulong)(long)top) * 1099511628211UL;
        int start = 0;
        for (int line = 0; line < lines; line++)
        {
            int end = LineEnd(text, start);
            float left = MathF.Round(LineLeft(it, text.AsSpan(start, end - start), scale));
            place = (place ^ (ulong)(long)left) * 1099511628211UL;
            start = end + 1;
        }
        it.Place = place;
        it.Cached = false;
    }

    private static int LineEnd(string text, int start)
    {
        int end = text.IndexOf('\n', start);
        return end < 0 ? text.Length : end;
    }

    private static float LineLeft(in Item it, ReadOnlySpan<char> line, float scale)
    {
        float width = it.Font.Measure(line, scale);
        return it.Label.Anchor switch
        {
            TextAnchor.Left => it.Screen.X,
            TextAnchor.Right => it.Screen.X - width,
            _ => it.Screen.X - width * 0.5f,
        };
    }

    // The top of a label's first line in whole pixels, its lines standing centred on its place.
    private static float Top(in Item it, out int lines)
    {
        lines = 1;
        foreach (char c in it.Label.Text)
        {
            if (c == '\n')
            {
                lines++;
            }
        }
        return MathF.Round(it.Screen.Y - lines * it.PixelSize * 0.5f);
    }

    // The glyph quads of a whole label where it stands: per line the rim's copies (when it has a
    // rim), then the text. With emit, into the open batch at shift in the given colours.
    private static void Lay(ref Item it, Vector2 shift, Color text, Color rim, ref Vector2 min, ref Vector2 max, bool emit, float z = -0.5f)
    {
        var font = it.Font;
        string s = it.Label.Text;
        float px = it.PixelSize;
        float scale = px / font.Font.BaseSize;
        float top = Top(it, out int lines);
        float outline = it.Label.Outline ? MathF.Max(1f, MathF.Round(px / 18f)) : 0f;
        float d = MathF.Round(outline * 0.7f);
        if (emit)
        {
            Rlgl.SetTexture(font.Font.Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
        }
        int start = 0;
        for (int line = 0; line < lines; line++)
        {
            int end = LineEnd(s, start);
            var span = s.AsSpan(start, end - start);
            var origin = new Vector2(MathF.Round(LineLeft(it, span, scale)), top + line * px);
            if (outline > 0)
            {
                if (emit)
                {
                    Rlgl.Color4ub(rim.R, rim.G, rim.B, rim.A);
                }
                // Eight offset copies make a soft dark rim that reads over any backdrop.
                font.Run(span, origin + new Vector2(-outline, 0), shift, scale, z, ref min, ref max, emit);
                font.Run(span, origin + new Vector2(outline, 0), shift, scale, z, ref min, ref max, emit);
                font.Run(span, origin + new Vector2(0, -outline), shift, scale, z, ref min, ref max, emit);
                font.Run(span, origin + new Vector2(0, outline), shift, scale, z, ref min, ref max, emit);
                font.Run(span, origin + new Vector2(-d, -d), shift, scale, z, ref min, ref max, emit);
                font.Run(span, origin + new Vector2(d, -d), shift, scale, z, ref min, ref max, emit);
                font.Run(span, origin + new Vector2(-d, d), shift, scale, z, ref min, ref max, emit);
                font.Run(span, origin + new Vector2(d, d), shift, scale, z, ref min, ref max, emit);
            }
            if (emit)
            {
                Rlgl.Color4ub(text.R, text.G, text.B, text.A);
            }
            font.Run(span, origin, shift, scale, z, ref min, ref max, emit);
            start = end + 1;
        }
        if (emit)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }
}
