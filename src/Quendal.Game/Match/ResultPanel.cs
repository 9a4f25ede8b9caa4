using System.Numerics;
using Quendal.Engine;
using Quendal.Menus;
using Quendal.Shared;

namespace Quendal.Match;

/// <summary>
/// The end of a match: once the points have flown and the field has settled, a panel says who
/// won, what each player holds and what the match earned, and offers the same match again or
/// the start menu. A finished match is left without asking, the match's Menu button included.
/// </summary>
public sealed class ResultPanel : Behaviour
{
    private SceneObject? panel;
    private SceneObject? playAgainButton;
    private SceneObject? menuButton;
    private SceneObject? matchMenuButton;
    private TextLabel? headline;
    private TextLabel? sharedBy;
    private TextLabel? points;
    private List<SceneObject> rows = new();
    private SceneObject? lowerPart;
    private SceneObject? plate;
    private List<Color32> textColours = new();
    private List<Material> materials = new();
    private PlayerAvatars? avatars;

    public SceneObject? Panel { get => panel; init => panel = value; }

    public SceneObject? PlayAgainButton { get => playAgainButton; init => playAgainButton = value; }

    /// <summary>The panel's own Menu button.</summary>
    public SceneObject? MenuButton { get => menuButton; init => menuButton = value; }

    /// <summary>The match's Menu button: once the match is over it leaves at once, as the panel's does.</summary>
    public SceneObject? MatchMenuButton { get => matchMenuButton; init => matchMenuButton = value; }

    public TextLabel? Headline { get => headline; init => headline = value; }

    public TextLabel? SharedBy { get => sharedBy; init => sharedBy = value; }

    public TextLabel? Points { get => points; init => points = value; }

    /// <summary>One row per player index: its label names the player, a child "cells" counts them, a child "icon" shows the shape.</summary>
    public IReadOnlyList<SceneObject> Rows { get => rows; init => rows = [.. value]; }

    /// <summary>What sits below the rows (points line, buttons); it moves up by a row step for every unused row.</summary>
    public SceneObject? LowerPart { get => lowerPart; init => lowerPart = value; }

    /// <summary>The panel's plate; it shrinks by a row step for every unused row.</summary>
    public SceneObject? Plate { get => plate; init => plate = value; }

    public float RowStep { get; init; } = 2.4f;

    /// <summary>Seconds from the last cell to the panel at the earliest: the points fly first.</summary>
    public float Delay { get; init; } = 1.6f;

    /// <summary>
    /// Seconds of calm after the panel comes before its buttons take a key or a click; each Enter,
    /// Space or press before then starts them again. What a player hammering on as the match ends
    /// meant for the board must not choose for them, however long they go on.
    /// </summary>
    public float Guard { get; init; } = 0.6f;

    /// <summary>Text colour per colour index, for the headline and the cell counts.</summary>
    public IReadOnlyList<Color32> TextColours { get => textColours; init => textColours = [.. value]; }

    /// <summary>Look per colour index of the rows' icons.</summary>
    public IReadOnlyList<Material> Materials { get => materials; init => materials = [.. value]; }

    /// <summary>The avatars, whose shapes the rows' icons take.</summary>
    public PlayerAvatars? Avatars { get => avatars; init => avatars = value; }

    /// <summary>The panel is on screen.</summary>
    public bool IsShown { get; private set; }

    /// <summary>The panel is on screen but its guard has not run out: its buttons take nothing yet.</summary>
    public bool IsSettling => IsShown && sinceShown < Guard;

    /// <summary>
    /// From the last line until the panel has settled the keys choose nothing: the board has no
    /// marker left for them, and a key hammered on would carry Enter to the match's Menu button.
    /// </summary>
    public bool HoldsKeys => (isWaiting && !IsShown) || IsSettling;

    // The finished match: who played in which colour with how many cells, and what it earned.
    private List<Player> players = new();
    private GameMode mode;
    private int earned;
    private bool isWaiting;
    private float sinceEnd;
    private float sinceShown;
    // The pointer went down before the panel was ready: its release is not the panel's.
    private bool isPressGuarded;
    // A choice was made: the scene is about to go, and nothing more is asked of the match.
    private bool isLeaving;
    private Vector3 lowerPartRest = new(float.NaN);
    private Vector3 plateRestScale;
    private Vector3 plateRestPosition;

    protected override void OnCopied(CopyMap copies)
    {
        panel = copies.Of(panel);
        playAgainButton = copies.Of(playAgainButton);
        menuButton = copies.Of(menuButton);
        matchMenuButton = copies.Of(matchMenuButton);
        headline = copies.Of(headline);
        sharedBy = copies.Of(sharedBy);
        points = copies.Of(points);
        rows = copies.ListOf(rows);
        lowerPart = copies.Of(lowerPart);
        plate = copies.Of(plate);
        textColours = copies.ListOf(textColours);
        materials = copies.ListOf(materials);
        avatars = copies.Of(avatars);
        players = copies.ListOf(players);
    }

    /// <summary>A new match: no panel, nothing waited for.</summary>
    public void Hide()
    {
        IsShown = false;
        isLeaving = false;
        isWaiting = false;
        sinceEnd = 0f;
        sinceShown = 0f;
        isPressGuarded = false;
        panel?.SetActive(false);
    }

    /// <summary>The match ended: the panel will show these players and the points the match earned.</summary>
    public void MatchEnded(IReadOnlyList<Player> finalPlayers, GameMode matchMode, int earnedPoints)
    {
        players.Clear();
        players.AddRange(finalPlayers);
        mode = matchMode;
        earned = earnedPoints;
        isWaiting = true;
        sinceEnd = 0f;
    }

    /// <summary>
    /// Once a frame after the end: the panel comes once its delay is over and <paramref name="fieldAtRest"/>;
    /// then its guard runs in the world's time, so that a fixed frame time gives the same frames.
    /// </summary>
    public void Wait(bool fieldAtRest)
    {
        if (IsShown)
        {
            Settle();
            return;
        }
        if (!isWaiting)
        {
            return;
        }
        sinceEnd += DeltaTime;
        if (sinceEnd >= Delay && fieldAtRest)
        {
            Show();
            // A press already down is not the panel's, whenever it comes up.
            isPressGuarded = Input.PointerHeld;
        }
    }

    // Runs after the frame's tap was judged: a release this frame has had its answer.
    private void Settle()
    {
        bool settling = IsSettling;
        if (Input.PointerPressed && settling)
        {
            isPressGuarded = true;
        }
        if (Input.PointerReleased)
        {
            isPressGuarded = false;
        }
        // Only what would choose: Tab and the arrows pressed on move the focus once the guard is over.
        bool hammered = Input.PointerPressed || Input.WasPressed(Keys.Enter | Keys.Space);
        sinceShown = settling && hammered ? 0f : sinceShown + DeltaTime;
    }

    private void Show()
    {
        IsShown = true;
        if (panel == null)
        {
            return;
        }
        var leaders = MatchTexts.Leaders(players);
        if (headline != null)
        {
            headline.Text = MatchTexts.Headline(mode, leaders);
            headline.Color = leaders.Count == 1 ? textColours[players[leaders[0]].ColorId].ToVector4() : headline.Color;
        }
        if (sharedBy != null)
        {
            sharedBy.Text = MatchTexts.SharedBy(mode, leaders, players.Count);
        }
        if (points != null)
        {
            points.Text = MatchTexts.PointsEarned(earned);
        }

        for (int k = 0; k < rows.Count; k++)
        {
            var row = rows[k];
            bool used = k < players.Count;
            row.SetActive(used);
            if (used)
            {
                FillRow(row, k);
            }
        }
        FitPanel(Math.Min(players.Count, rows.Count));
        panel.SetActive(true);
    }

    private void FillRow(SceneObject row, int k)
    {
        byte color = players[k].ColorId;
        row.Label!.Text = MatchTexts.PlayerName(mode, k);
        foreach (var part in row.Children)
        {
            if (part.Name == "cells" && part.Label != null)
            {
                part.Label.Text = MatchTexts.Cells(players[k].Points);
                part.Label.Color = textColours[color].ToVector4();
            }
            else if (part.Name == "icon" && part.Renderer != null)
            {
                part.Renderer.SharedMaterial = materials[color];
                avatars?.Dress(part, color);
            }
        }
    }

    // Rows that are not used close up: the lower part moves up and the plate shrinks.
    private void FitPanel(int used)
    {
        float unused = rows.Count - used;
        if (lowerPart != null)
        {
            if (float.IsNaN(lowerPartRest.X))
            {
                lowerPartRest = lowerPart.LocalPosition;
            }
            lowerPart.LocalPosition = lowerPartRest + new Vector3(0f, unused * RowStep, 0f);
        }
        if (plate != null)
        {
            if (plateRestScale == Vector3.Zero)
            {
                plateRestScale = plate.LocalScale;
                plateRestPosition = plate.LocalPosition;
            }
            float height = plate.Renderer?.Mesh.Size.Y ?? 1f;
            float full = height * plateRestScale.Y;
            float shrunk = full - unused * RowStep;
            plate.LocalScale = new Vector3(plateRestScale.X, plateRestScale.Y * shrunk / full, plateRestScale.Z);
            plate.LocalPosition = plateRestPosition + new Vector3(0f, unused * RowStep * 0.5f, 0f);
        }
    }

    /// <summary>The panel's buttons, and the match's Menu button once the match is over; false for anything else.</summary>
    public bool ActOn(SceneObject hit, bool matchOver)
    {
        var gm = World.Session().Manager;
        if (isLeaving && (hit == playAgainButton || hit == menuButton || hit == matchMenuButton))
        {
            return true;
        }
        if ((IsSettling || isPressGuarded) && (hit == playAgainButton || hit == menuButton))
        {
            return true;
        }
        if (IsShown && hit == playAgainButton)
        {
            isLeaving = true;
            // The finished board goes while the scene turns, as when a match is left.
            gm.InitMenuChanging(Menu.game, Menu.game, true, 1f, alwaysLeave: true);
            gm.ShowEffect(Effect.Yes, hit, Vector3.Zero, 2f);
            gm.PlaySound(Sound.Choice);
            return true;
        }
        if ((IsShown && hit == menuButton) || (matchOver && hit == matchMenuButton))
        {
            isLeaving = true;
            gm.InitMenuChanging(Menu.game, Menu.start, true, 1f);
            gm.ShowEffect(Effect.Yes, hit, Vector3.Zero, 2f);
            gm.PlaySound(Sound.Choice);
            return true;
        }
        return false;
    }
}
