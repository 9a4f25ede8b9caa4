using Quendal.Engine;

namespace Quendal.Desktop;

// Comparing the labels, matched by the label they show.
internal sealed partial class PictureChanges
{
    // Labels are matched by the label they show: one that came, went or changed in any way
    // changes where it was and where it is.
    private void CompareLabels(LabelRenderer shown, ref PixelRect region)
    {
        int count = shown.Count;
        if (newLabels.Length < count)
        {
            newLabels = new KeptLabel[Math.Max(count, newLabels.Length * 2)];
        }
        if (matched.Length < Math.Max(count, labelCount))
        {
            matched = new bool[Math.Max(Math.Max(count, labelCount), matched.Length * 2)];
        }
        Array.Clear(matched, 0, labelCount);
        for (int i = 0; i < count; i++)
        {
            shown.Get(i, out var label, out var z, out var min, out var max);
            var now = new KeptLabel { Label = label, Text = label.Text, Color = label.Color, Z = z, Min = min, Max = max };
            newLabels[i] = now;
            int j = Find(label, i);
            if (j < 0)
            {
                AddLabel(now, ref region);
                continue;
            }
            matched[j] = true;
            ref var was = ref labels[j];
            if (!ReferenceEquals(was.Text, now.Text) && was.Text != now.Text || was.Color != now.Color || was.Z != now.Z
                || was.Min != now.Min || was.Max != now.Max)
            {
                AddLabel(was, ref region);
                AddLabel(now, ref region);
            }
        }
        for (int j = 0; j < labelCount; j++)
        {
            if (!matched[j])
            {
                AddLabel(labels[j], ref region);
            }
        }
        labels.AsSpan(0, labelCount).Clear();
        (labels, newLabels) = (newLabels, labels);
        labelCount = count;
    }

    // The last frame's entry for this label, looked for first where it stood in order.
    private int Find(TextLabel label, int near)
    {
        for (int d = 0; d < labelCount; d++)
        {
            int a = near + d;
            if (a < labelCount && !matched[a] && labels[a].Label == label)
            {
                return a;
            }
            int b = near - d - 1;
            if (b >= 0 && b < labelCount && !matched[b] && labels[b].Label == label)
            {
                return b;
            }
        }
        return -1;
    }

    // Label bounds are in screen pixels from the top left.
    private void AddLabel(in KeptLabel l, ref PixelRect region)
    {
        frameMotion = float.PositiveInfinity;
        if (!(l.Min.X <= l.Max.X))
        {
            return;
        }
        region = region.Union(new PixelRect(
            (int)MathF.Floor(l.Min.X) - Margin, height - (int)MathF.Ceiling(l.Max.Y) - Margin,
            (int)MathF.Ceiling(l.Max.X) + Margin, height - (int)MathF.Floor(l.Min.Y) + Margin));
    }
}
