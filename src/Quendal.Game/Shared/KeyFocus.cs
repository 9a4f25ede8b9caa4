using System.Numerics;
using Quendal.Engine;
using Quendal.Match;

namespace Quendal.Shared;

/// <summary>
/// Keyboard play over everything a tap can reach: Tab, Shift+Tab and the arrows move a focus over
/// the tappable items that show, Enter chooses. The focus works as a resting pointer: while the
/// keys lead, the frame's pointer rests on the focused item, so it is named and lit as a hover
/// does, and Enter is a click there, going through the same path as the mouse. A mouse move hands
/// the lead back to the mouse; the next key starts from what the mouse lit. While a dialog or
/// panel covers the field the focus stays among its controls, and lands on its first one when it
/// comes (or at the first key, after the mouse).
/// </summary>
/// <remarks>Runs before every other behaviour (its object comes first), so all of them see the pointer it sets.</remarks>
public sealed class KeyFocus : Behaviour
{
    private List<SceneObject> items = [];
    private List<SceneObject> faces = [];
    private List<List<SceneObject>> dialogs = [];
    private SceneObject? field;
    private Game? game;
    private FocusRing? ring;
    private List<SceneObject> candidates = [];
    private SceneObject? focused;
    private bool keysLead;
    private bool releasePending;

    /// <summary>The item the keys lead on, or null while the mouse leads.</summary>
    public SceneObject? Focused => keysLead ? focused : null;

    /// <summary>The match whose markers the focus moves over; null in a scene without one.</summary>
    public Game? Game => game;
    /// <summary>The ring drawn round the focused item: the one beside the focus on its object.</summary>
    public FocusRing? Ring => ring ??= Owner.GetBehaviour<FocusRing>();

    /// <summary>What the focus moves over: built first so as to run first, it is handed the controls once the screens stand.</summary>
    public void Watch(FocusTargets targets)
    {
        items = [.. targets.Items];
        faces = [.. targets.Faces];
        dialogs = [.. targets.Dialogs.Select(d => new List<SceneObject>(d))];
        field = targets.Field;
        game = targets.Game;
    }

    protected override void OnCopied(CopyMap copies)
    {
        items = copies.ListOf(items);
        faces = copies.ListOf(faces);
        dialogs = [.. dialogs.Select(d => copies.ListOf(d))];
        field = copies.Of(field);
        game = game == null ? null : copies.Of(game.Owner)?.GetBehaviour<Game>();
        // Filled afresh at every key press.
        candidates = [];
        focused = copies.Of(focused);
        ring = ring == null ? null : copies.Of(ring.Owner)?.GetBehaviour<FocusRing>();
    }

    protected override void OnFrame()
    {
        // The raw input: a panel holding the input must not keep the keys from the focus.
        var input = World.Input;
        if (releasePending)
        {
            // The second frame of a click: the button comes up where it went down.
            releasePending = false;
            if (focused is { ActiveInScene: true })
            {
                input.PointerPosition = CentreOf(focused);
            }
            input.PointerReleased = true;
            input.PointerHeld = false;
            PlaceRing();
            return;
        }
        if (input.PointerDelta != Vector2.Zero || input.PointerPressed || input.PointerHeld || input.TouchCount > 0)
        {
            keysLead = false;
        }
        bool keyed = input.WasPressed(Keys.Tab | Keys.Left | Keys.Right | Keys.Up | Keys.Down | Keys.Enter | Keys.Space);
        // Only while the keys lead or come: the mouse's frames cast no rays for it.
        var dialog = keysLead || keyed ? ShownDialog() : null;
        if (keyed && !keysLead && !input.PointerHeld)
        {
            // What the mouse lit last is where the keys start.
            var lit = Lit(input.PointerPosition, dialog);
            if (lit != null)
            {
                focused = lit;
                keysLead = true;
            }
        }
        bool inDialog = keysLead && focused != null && dialog != null && dialog.Contains(focused) && Usable(focused);
        if (dialog != null && !inDialog && (keysLead || (keyed && !input.PointerHeld)))
        {
            // A dialog came, or a key came after the mouse: its first control takes the focus, and
            // the key that found it does no more (an Enter does not choose what it has not shown).
            focused = dialog[0];
            keysLead = true;
            input.PointerPosition = CentreOf(focused);
            PlaceRing();
            return;
        }
        if (!keyed && !keysLead)
        {
            PlaceRing();
            return;
        }
        if (focused != null && !Usable(focused))
        {
            focused = null;
        }

        bool moved = false;
        if (!input.PointerHeld)
        {
            if (input.WasPressed(Keys.Tab))
            {
                moved = Step(input.ShiftHeld ? -1 : 1);
            }
            else if (DirectionPressed(input) is { } direction)
            {
                moved = Move(direction);
            }
        }
        if (moved)
        {
            keysLead = true;
        }
        else if (keysLead && focused != null && input.WasPressed(Keys.Enter | Keys.Space) && !input.PointerHeld)
        {
            // The first frame of a click; the release follows next frame, as a mouse's would.
            input.PointerPressed = true;
            input.PointerHeld = true;
            releasePending = true;
        }
        else if (input.WasPressed(Keys.Enter | Keys.Space) && focused == null && !input.PointerHeld)
        {
            keysLead = Move(Vector2.Zero);
        }

        if (keysLead && focused != null)
        {
            TurnToFront(focused);
            if (IsMarker(focused))
            {
                game!.KeepInView(focused);
            }
            input.PointerPosition = CentreOf(focused);
        }
        PlaceRing();
    }

    private static Vector2? DirectionPressed(InputState input) =>
        input.WasPressed(Keys.Left) ? new Vector2(-1, 0)
        : input.WasPressed(Keys.Right) ? new Vector2(1, 0)
        : input.WasPressed(Keys.Up) ? new Vector2(0, -1)
        : input.WasPressed(Keys.Down) ? new Vector2(0, 1)
        : null;

    private void PlaceRing()
    {
        if (Ring is not { } shown)
        {
            return;
        }
        var target = keysLead && focused is { ActiveInScene: true } ? focused : null;
        shown.Show(target);
    }

    // ---- which items can take the focus ----

    /// <summary>
    /// What the focus may move to: the controls of a dialog that shows, and nothing else; else
    /// Tab goes over the controls, and the arrows over the open markers of a match, or the
    /// controls when there are none.
    /// </summary>
    private void Gather(bool arrows)
    {
        candidates.Clear();
        if (ShownDialog() is { } dialog)
        {
            Add(dialog);
            return;
        }
        if (arrows)
        {
            AddMarkers();
            if (candidates.Count > 0)
            {
                return;
            }
        }
        Add(items);
        Add(faces);
    }

    /// <summary>The dialog whose first control can be reached now, or null.</summary>
    private List<SceneObject>? ShownDialog()
    {
        foreach (var dialog in dialogs)
        {
            if (Usable(dialog[0]))
            {
                return dialog;
            }
        }
        return null;
    }

    private void Add(List<SceneObject> list)
    {
        foreach (var item in list)
        {
            if (Usable(item) && !candidates.Contains(item))
            {
                candidates.Add(item);
            }
        }
    }

    // The match knows which markers stand on open lines.
    private void AddMarkers()
    {
        if (field is not { ActiveInScene: true })
        {
            return;
        }
        foreach (var o in World.ActiveObjects())
        {
            if (IsMarker(o) && Usable(o))
            {
                candidates.Add(o);
            }
        }
    }

    private bool IsMarker(SceneObject o) => game != null && game.IsOpenMarker(o);

    /// <summary>
    /// An item a tap could reach now: shown, with a collider, on screen and, unless it is a face
    /// of a turning body (which turns to the front when focused), not covered by something else.
    /// </summary>
    private bool Usable(SceneObject item)
    {
        if (!item.ActiveInScene || item.Collider is not { Enabled: true } || World.MainCamera == null)
        {
            return false;
        }
        var p = World.MainCamera.WorldToScreen(item.Position, out float depth);
        if (depth <= 0 || p.X < 0 || p.Y < 0 || p.X >= World.ScreenWidth || p.Y >= World.ScreenHeight)
        {
            return false;
        }
        return IsFace(item) || World.RaycastObject(CentreOf(item)) == item;
    }

    private SceneObject? Lit(Vector2 pointer, List<SceneObject>? dialog)
    {
        var hit = World.RaycastObject(pointer);
        if (hit == null)
        {
            return null;
        }
        if (dialog != null)
        {
            return dialog.Contains(hit) ? hit : null;
        }
        return items.Contains(hit) || faces.Contains(hit) || IsMarker(hit) ? hit : null;
    }

    // ---- moving ----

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

    private SceneObject? Nearest(Vector2 from, Vector2 direction, SceneObject? except)
    {
        SceneObject? best = null;
        float bestScore = float.MaxValue;
        foreach (var item in candidates)
        {
            if (item == except)
            {
                continue;
            }
            var d = CentreOf(item) - from;
            float distance = d.Length();
            float score = distance;
            if (direction != Vector2.Zero)
            {
                if (distance < 1f)
                {
                    continue;
                }
                float along = Vector2.Dot(d, direction);
                if (along < distance * 0.7071f)
                {
                    continue;
                }
                float across = MathF.Abs(direction.X * d.Y - direction.Y * d.X);
                // Off the straight line counts double: the item straight ahead wins a near tie.
                score = along + 2f * across;
            }
            if (score < bestScore)
            {
                bestScore = score;
                best = item;
            }
        }
        return best;
    }

    // ---- faces of a turning body ----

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

    /// <summary>A focused face turns, eased, until it looks at the viewer, as the player would turn it by hand.</summary>
    private void TurnToFront(SceneObject face)
    {
        var body = IsFace(face) ? BodyOf(face) : null;
        if (body == null || World.MainCamera == null)
        {
            return;
        }
        var normal = Vector3.Transform(Vector3.UnitY, face.Rotation);
        var toViewer = Vector3.Normalize(World.MainCamera.Owner.Position - face.Position);
        var turn = FromTo(normal, toViewer);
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
