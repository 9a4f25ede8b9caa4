using System.Numerics;
using Quendal.Engine;

namespace Quendal.Scripts;

/// <summary>Slides a freshly placed piece up to local height 0, then stays idle for good.</summary>
public sealed class RiseObject : Behaviour
{
    public bool isMoving = true;
    public Vector3 newPosition;

    protected override void OnFirstFrame()
    {
        var p = Owner.LocalPosition;
        newPosition = new Vector3(p.X, 0f, p.Z);
    }

    protected override void OnFrame()
    {
        if (!isMoving)
        {
            return;
        }
        float t = MathX.Clamp01(DeltaTime * 5f);
        var p = Owner.LocalPosition;
        p += (newPosition - p) * t;
        if (Vector3.Distance(p, newPosition) < 0.1f)
        {
            // The last tenth snaps, so the piece ends exactly in the board.
            p = newPosition;
            isMoving = false;
        }
        Owner.LocalPosition = p;
    }
}
