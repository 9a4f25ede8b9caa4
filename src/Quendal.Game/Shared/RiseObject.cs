using System.Numerics;
using Quendal.Engine;

namespace Quendal.Shared;

/// <summary>Slides a freshly placed piece up to local height 0, then stays idle for good.</summary>
public sealed class RiseObject : Behaviour
{
    // Where the piece ends: its place in the board, at height 0.
    private Vector3 target;

    /// <summary>The piece is still on its way up.</summary>
    public bool IsRising { get; private set; } = true;

    /// <summary>
    /// Starts the rise of a piece just placed below its place. Pooled pieces serve match after
    /// match, so a piece keeps the one rise it has and starts it again rather than gathering a
    /// new one each time it is placed.
    /// </summary>
    public static void Begin(SceneObject piece)
    {
        var rise = piece.GetBehaviour<RiseObject>();
        if (rise == null)
        {
            piece.AddBehaviour(new RiseObject());
            return;
        }
        var p = piece.LocalPosition;
        rise.target = new Vector3(p.X, 0f, p.Z);
        rise.IsRising = true;
    }

    /// <summary>Ends a rise a borrowed piece was left in, so that it stays where it is put next.</summary>
    public static void Stop(SceneObject piece)
    {
        // By index: a foreach over the list interface allocates, and boards place pieces by hundreds.
        var behaviours = piece.Behaviours;
        for (int i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is RiseObject rise)
            {
                rise.IsRising = false;
            }
        }
    }

    protected override void OnFirstFrame()
    {
        var p = Owner.LocalPosition;
        target = new Vector3(p.X, 0f, p.Z);
    }

    protected override void OnFrame()
    {
        if (!IsRising)
        {
            return;
        }
        float t = MathX.Clamp01(DeltaTime * 5f);
        var p = Owner.LocalPosition;
        p += (target - p) * t;
        if (Vector3.Distance(p, target) < 0.1f)
        {
            // The last tenth snaps, so the piece ends exactly in the board.
            p = target;
            IsRising = false;
        }
        Owner.LocalPosition = p;
    }
}
