using System.Numerics;
using Quendal.Engine;
using Quendal.Shared;

namespace Quendal.Menus;

/// <summary>The parts of a running menu switch, in their order.</summary>
public enum SwitchPhase
{
    /// <summary>No switch runs.</summary>
    Idle,

    /// <summary>The old menu's leave step runs first; its closing clips then play out.</summary>
    Leaving,

    /// <summary>The scene has turned; the next menu comes in when the wait is over.</summary>
    Waiting,
}

// The timed menu switch: the old menu's leave step and leave phase, the scene turn, the wait, then
// the new menu's enter step. What each menu's steps do is in its entry of the menu table. A scene
// built without some of the menus (the match alone, in tests) still runs its switches: what is
// missing is skipped.
public sealed partial class GameManager
{
    // The turn comes when the leave phase is down to this.
    private const float TurnAt = 0.05f;
    private const float WaitLength = 1.0f;

    private MenuEntry[]? table;
    private bool turnRight;
    private bool turnLeft;

    /// <summary>The menu the running switch leaves.</summary>
    public Menu CurrentMenu { get; private set; }

    /// <summary>The menu the running switch enters.</summary>
    public Menu NextMenu { get; private set; }

    public SwitchPhase Phase { get; internal set; }

    public bool IsSwitching => Phase != SwitchPhase.Idle;

    /// <summary>Seconds left of the leave phase.</summary>
    public float LeaveTimer { get; internal set; }

    /// <summary>Seconds left of the wait after the turn.</summary>
    public float WaitTimer { get; internal set; }

    /// <summary>The old menu's leave step is still to run.</summary>
    public bool LeaveStepDue { get; private set; }

    /// <summary>Turns asked for and not yet started: the scene turns right, left, or (after two quick requests) both.</summary>
    public bool TurnsRight => turnRight;

    public bool TurnsLeft => turnLeft;

    private MenuEntry[] Table => table ??= MenuTable.Build(this);

    /// <summary>
    /// Asks for a switch from one menu to another; the switch runs over the next frames. A request
    /// while a switch runs starts it over from its leave phase. Going from a menu to itself skips
    /// the leave step unless <paramref name="alwaysLeave"/> asks for it.
    /// </summary>
    public void InitMenuChanging(Menu current, Menu next, bool isClockwiseDirection, float timer, bool alwaysLeave = false) =>
        Request(current, next, isClockwiseDirection, timer * Session.Options.Current.PaceFactor, alwaysLeave);

    private void Request(Menu current, Menu next, bool isClockwiseDirection, float timer, bool alwaysLeave)
    {
        CurrentMenu = current;
        NextMenu = next;
        Phase = SwitchPhase.Leaving;
        LeaveTimer = timer;
        if (isClockwiseDirection)
        {
            turnRight = true;
        }
        else
        {
            turnLeft = true;
        }
        if (current != next || alwaysLeave)
        {
            LeaveStepDue = true;
        }
    }

    /// <summary>Asks for the switch a menu's back control leads to.</summary>
    public void GoBack(Menu from)
    {
        if (Entry(from) is { Back: { } back } entry)
        {
            InitMenuChanging(from, back, entry.BackTurnsRight, 1.0f);
        }
    }

    private MenuEntry? Entry(Menu menu) => (int)menu >= 0 && (int)menu < Table.Length ? Table[(int)menu] : null;

    private void StepMenuSwitch()
    {
        switch (Phase)
        {
            case SwitchPhase.Leaving when LeaveTimer > TurnAt:
                if (LeaveStepDue)
                {
                    Entry(CurrentMenu)?.Leave(this);
                    LeaveStepDue = false;
                }
                LeaveTimer -= DeltaTime;
                break;
            case SwitchPhase.Leaving:
                TurnScene();
                LeaveTimer = 0f;
                WaitTimer = WaitLength * Session.Options.Current.PaceFactor;
                WaitTimer -= DeltaTime;
                Phase = SwitchPhase.Waiting;
                break;
            case SwitchPhase.Waiting when WaitTimer > 0f:
                WaitTimer -= DeltaTime;
                break;
            case SwitchPhase.Waiting:
                Entry(NextMenu)?.Enter(this);
                Phase = SwitchPhase.Idle;
                break;
        }
    }

    // Going deeper turns the scene right, going back turns it left; both, right first, when asked for both.
    private void TurnScene()
    {
        if (Session.Options.Current.ReducedMotion)
        {
            // The decor stands still; the switch keeps its timing.
            turnRight = false;
            turnLeft = false;
        }
        if (turnRight)
        {
            Menus.Decor?.StopClip("SceneRotationToTheRight");
            Menus.Decor?.PlayClip("SceneRotationToTheRight");
            turnRight = false;
        }
        if (turnLeft)
        {
            Menus.Decor?.StopClip("SceneRotationToTheLeft");
            Menus.Decor?.PlayClip("SceneRotationToTheLeft");
            turnLeft = false;
        }
    }

    /// <summary>Back to full size and switched off, so a menu shrunk by its closing clip comes back whole.</summary>
    internal static void ResetMenu(SceneObject? menu)
    {
        if (menu == null)
        {
            return;
        }
        menu.LocalScale = Vector3.One;
        menu.SetActive(false);
    }
}
