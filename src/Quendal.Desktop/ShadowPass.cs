namespace Quendal.Desktop;

/// <summary>
/// The key light's depth, drawn before the camera's picture: every caster of the frame, in the
/// view or not, from a light fitted round the casters; the lit material then samples it.
/// </summary>
internal sealed class ShadowPass : IDisposable
{
    private readonly ShadowMap? map;

    /// <param name="size">The map's side in texels; 0 draws without shadows.</param>
    public ShadowPass(int size)
    {
        map = size > 0 ? ShadowMap.TryCreate(size) : null;
    }

    /// <summary>The map's side in texels; 0 when drawing without shadows.</summary>
    public int Size => map?.Size ?? 0;

    /// <summary>Whether there is a map to draw into (the lit shader is compiled to match).</summary>
    public bool Available => map != null;

    /// <summary>Gives the lit material the map to sample.</summary>
    public void Attach(LitMaterial lit)
    {
        if (map != null)
        {
            lit.Sample(map);
        }
    }

    public void Draw(DrawList list, LitMaterial lit)
    {
        if (map == null || list.Casters.Count == 0)
        {
            lit.SetShadowLight(null);
            return;
        }
        var light = list.Casters.Light(map.Size);
        lit.SetShadowLight(light);
        map.Begin(light);
        var batches = list.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Count > 0 && b.CastsShadow)
            {
                map.Draw(b.Shape.Mesh, b.Transforms, b.Count);
            }
        }
        map.End();
    }

    public void Dispose() => map?.Dispose();
}
