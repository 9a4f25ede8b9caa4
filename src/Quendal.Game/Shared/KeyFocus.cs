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
public sealed partial class KeyFocus : Behaviour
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
        if ((!keyed && !keysLead) || (keyed && game is { Result.HoldsKeys: true }))
        {
            // A match just ended takes no key till its result has settled: they were the board's.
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
        // A menu on its way out takes its controls with it: the ring goes at once instead of
        // shrinking with them into a dot in the middle of the screen.
        bool leaving = World.FindService<Session>() is { HasManager: true } session && session.Manager.IsSwitching;
        var target = keysLead && !leaving && focused is { ActiveInScene: true } ? focused : null;
        // A face's ring hugs its edge: the name under the body sits close below it.
        shown.Show(target, snug: target != null && IsFace(target));
    }
}
