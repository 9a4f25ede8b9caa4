using System.Numerics;
using Quendal.Engine;

namespace Quendal.Shared;

// Moving the focus: Tab order, arrows to the nearest item that way, and the faces of a turning body.
public sealed partial class KeyFocus
{
    /// <summary>Tab order: faces of a body in their own order, then the rest as read, top to bottom, left to right.</summary>
    private bool Step(int by)
    {
        Gather(arrows: false);
        if (candidates.Count == 0)
        {
            return false;
        }
        candidates.Sort(ReadingOrder);
        int at = focused == null ? -1 : candidates.IndexOf(focused);
        int next = at < 0 ? (by > 0 ? 0 : candidates.Count - 1) : (at + by + candidates.Count) % candidates.Count;
        focused = candidates[next];
        return true;
    }

    private int ReadingOrder(SceneObject a, SceneObject b)
    {
        // Faces keep their own order: a focused face turns and moves the others on screen.
        int fa = faces.IndexOf(a);
        int fb = faces.IndexOf(b);
        if (fa >= 0 || fb >= 0)
        {
            return fa < 0 ? 1 : fb < 0 ? -1 : fa.CompareTo(fb);
        }
        var pa = CentreOf(a);
        var pb = CentreOf(b);
        // A row is a band of a twentieth of the screen: buttons side by side read left to right.
        float band = MathF.Max(1f, World.ScreenHeight / 20f);
        int rowA = (int)(pa.Y / band);
        int rowB = (int)(pb.Y / band);
        return rowA != rowB ? rowA.CompareTo(rowB) : pa.X.CompareTo(pb.X);
    }

    /// <summary>
    /// The nearest item in a screen direction, within a cone of 45° either side, nearer ones and
    /// straighter ones first; with no focus (or a zero direction) the item nearest the centre of the view.
    /// An item off to the side in a clearly nearer row, within 75°, comes before one far down the
    /// straight line: Down from a control on the left reaches the switch below on the right.
    /// </summary>
    private bool Move(Vector2 direction)
    {
        Gather(arrows: true);
        if (candidates.Count == 0)
        {
            return false;
        }
        if (focused == null || direction == Vector2.Zero)
        {
            var centre = new Vector2(World.ScreenWidth, World.ScreenHeight) * 0.5f;
            focused = Nearest(centre, Vector2.Zero, null);
            return focused != null;
        }
        var from = CentreOf(focused);
        var next = Nearest(from, direction, focused);
        if (next == null)
        {
            // Nothing further that way: the focus stays, and says so by staying lit.
            return true;
        }
        focused = next;
        return true;
    }

    // The cones' half angles, as cosines: 45° and 75°.
    private const float Straight = 0.7071f;
    private const float Wide = 0.2588f;

    private SceneObject? Nearest(Vector2 from, Vector2 direction, SceneObject? except)
    {
        SceneObject? best = null;
        float bestScore = float.MaxValue;
        float bestAlong = float.MaxValue;
        SceneObject? aside = null;
        float asideScore = float.MaxValue;
        float asideAlong = float.MaxValue;
        foreach (var item in candidates)
        {
            if (item == except)
            {
                continue;
            }
            var d = CentreOf(item) - from;
            float distance = d.Length();
            float score = distance;
            float along = 0f;
            if (direction != Vector2.Zero)
            {
                if (distance < 1f)
                {
                    continue;
                }
                along = Vector2.Dot(d, direction);
                if (along < distance * Wide)
                {
                    continue;
                }
                float across = MathF.Abs(direction.X * d.Y - direction.Y * d.X);
                // Off the straight line counts double: the item straight ahead wins a near tie.
                score = along + 2f * across;
                if (along < distance * Straight)
                {
                    if (score < asideScore)
                    {
                        (aside, asideScore, asideAlong) = (item, score, along);
                    }
                    continue;
                }
            }
            if (score < bestScore)
            {
                (best, bestScore, bestAlong) = (item, score, along);
            }
        }
        // Aside wins only by lying in a row well before the straight one; a grid's diagonal
        // neighbour, half as far along, does not.
        return aside != null && (best == null || asideAlong < 0.45f * bestAlong) ? aside : best;
    }

    // Faces of a turning body.
    private bool IsFace(SceneObject item)
    {
        return faces.Contains(item) && BodyOf(item) != null;
    }

    private static ObjectRotation? BodyOf(SceneObject item)
    {
        for (var o = item.Parent; o != null; o = o.Parent)
        {
            if (o.GetBehaviour<ObjectRotation>() is { } rotation)
            {
                return rotation;
            }
        }
        return null;
    }

    /// <summary>
    /// A focused face turns, eased, until it looks at the viewer and stands square, its edges level
    /// and upright, as the player would turn it by hand; a face left askew would take a ring as
    /// wide as its corners, down over the name under it.
    /// </summary>
    private void TurnToFront(SceneObject face)
    {
        var body = IsFace(face) ? BodyOf(face) : null;
        if (body == null || World.MainCamera == null)
        {
            return;
        }
        var view = World.MainCamera.Owner.Rotation;
        var normal = Vector3.Transform(Vector3.UnitY, face.Rotation);
        var toViewer = Vector3.Normalize(World.MainCamera.Owner.Position - face.Position);
        var turn = FromTo(normal, toViewer);
        // Then about the line of sight, to the nearest quarter turn that puts its edge level.
        var edge = Vector3.Transform(Vector3.UnitX, turn * face.Rotation);
        edge -= Vector3.Dot(edge, toViewer) * toViewer;
        if (edge.LengthSquared() > 1e-6f)
        {
            var right = Vector3.Transform(Vector3.UnitX, view);
            var up = Vector3.Transform(Vector3.UnitY, view);
            float angle = MathF.Atan2(Vector3.Dot(edge, up), Vector3.Dot(edge, right));
            float square = MathF.Round(angle / (MathF.PI * 0.5f)) * MathF.PI * 0.5f;
            turn = FromTo(Vector3.Normalize(edge), MathF.Cos(square) * right + MathF.Sin(square) * up) * turn;
        }
        float share = MathF.Min(1f, DeltaTime * 10f);
        body.Owner.Rotation = Quaternion.Normalize(Quaternion.Slerp(Quaternion.Identity, turn, share) * body.Owner.Rotation);
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        var axis = Vector3.Cross(from, to);
        if (axis.LengthSquared() < 1e-8f)
        {
            return dot > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        }
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }

    /// <summary>The screen point a tap on the item aims at: its collider's centre.</summary>
    private Vector2 CentreOf(SceneObject item)
    {
        var centre = item.Collider != null ? item.TransformPoint(item.Collider.Center) : item.Position;
        return World.MainCamera?.WorldToScreen(centre) ?? Vector2.Zero;
    }
}
