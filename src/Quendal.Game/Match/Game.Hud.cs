using System.Numerics;
using Quendal.Engine;
using Quendal.Menus;

namespace Quendal.Match;

// Who is who: each row of the players' column names its player, a line says whose move it is and
// a frame lights the row of the player to move. Each player's avatar takes the shape of its
// colour, the same shape its claimed blocks carry, so nobody is told apart by colour alone.
public sealed partial class Game
{
    /// <summary>Name label per player index, beside that player's score.</summary>
    public List<SceneObject> playerNames = new();

    /// <summary>The line that says whose move it is.</summary>
    public SceneObject? turnLineObject;

    /// <summary>The frame around the row of the player to move; its parts share <see cref="turnFrameMaterial"/>.</summary>
    public SceneObject? turnFrameObject;

    public Material? turnFrameMaterial;

    /// <summary>The soft glow inside the frame; takes the player's colour at <see cref="turnGlowAlpha"/>.</summary>
    public Material? turnGlowMaterial;

    public float turnGlowAlpha = 0.18f;

    /// <summary>Where the frame sits relative to the score label of the row it marks.</summary>
    public Vector3 turnFrameOffset;

    /// <summary>How fast the frame glides to the next row (share of the way per second, times 60).</summary>
    public float turnFrameSpeed = 12f;

    /// <summary>Avatar body by colour index; the avatar of a player takes the body of its colour.</summary>
    public List<Mesh> avatarBodies = new();

    /// <summary>Name prefix of an avatar's extra parts; the colour index that shows the part follows it.</summary>
    public const string AvatarPartPrefix = "look ";

    /// <summary>Seconds from the last cell to the result panel at the earliest: the points fly first.</summary>
    public float resultDelay = 1.6f;

    private float sinceEnd;

    // Input is taken again and the field has come all the way to where it rests.
    private bool IsFieldAtRest
    {
        get
        {
            if (speedGameFieldMoving != playerSpeed)
            {
                return false;
            }
            var rest = new Vector3(wantedPosition.X, wantedPosition.Y, wantedPosition.Z + FieldSlope * wantedPosition.Y);
            return Vector3.Distance(gameField.Position, rest) < 0.05f;
        }
    }

    private int turnShownFor = int.MinValue;
    private int frameSlot = -1;

    // Called by Init once the players are made.
    partial void MatchStarted()
    {
        var mode = Manager.gameMode;
        for (int k = 0; k < playerNames.Count; k++)
        {
            bool used = k < players.Count;
            playerNames[k].SetActive(used);
            if (used)
            {
                playerNames[k].Label!.Text = MatchTexts.PlayerName(mode, k);
            }
        }
        for (int k = 0; k < players.Count; k++)
        {
            // The computer keeps its own look.
            if (mode == GameMode.multi || k == 1)
            {
                DressAvatar(playerAvatars[k], players[k].ColorId);
            }
        }
        turnShownFor = int.MinValue;
        frameSlot = -1;
        sinceEnd = 0f;
        HideResult();
    }

    private void DressAvatar(SceneObject avatar, byte colorId)
    {
        var body = avatar.Renderer!;
        if (colorId < avatarBodies.Count)
        {
            body.Mesh = avatarBodies[colorId];
        }
        string wanted = AvatarPartPrefix + colorId;
        foreach (var part in avatar.Children)
        {
            if (!part.Name.StartsWith(AvatarPartPrefix, StringComparison.Ordinal))
            {
                continue;
            }
            bool shown = part.Name == wanted;
            part.SetActive(shown);
            if (shown && part.Renderer != null)
            {
                part.Renderer.SharedMaterial = body.SharedMaterial;
            }
        }
    }

    /// <summary>The player whose row the frame marks, or -1 when none is (a draw).</summary>
    public int MarkedPlayer => CurrentPlayerId >= 0 && CurrentPlayerId < players.Count ? CurrentPlayerId : -1;

    private void UpdateHud()
    {
        int marked = MarkedPlayer;
        int shownFor = isGameOver ? -2 : marked;
        if (shownFor != turnShownFor)
        {
            turnShownFor = shownFor;
            ShowTurnLine(marked);
            ColourFrame(marked);
        }
        MoveFrame(marked);

        if (isGameOver && !isResultShown)
        {
            sinceEnd += DeltaTime;
            if (sinceEnd >= resultDelay && IsFieldAtRest)
            {
                ShowResult();
            }
        }
    }

    private void ShowTurnLine(int marked)
    {
        if (turnLineObject?.Label is not { } line)
        {
            return;
        }
        if (isGameOver || marked < 0)
        {
            line.Text = "";
            return;
        }
        line.Text = MatchTexts.TurnLine(Manager.gameMode, marked);
        line.Color = pointsColors[players[marked].ColorId].ToVector4();
    }

    private void ColourFrame(int marked)
    {
        if (turnFrameObject == null)
        {
            return;
        }
        turnFrameObject.SetActive(marked >= 0);
        if (marked < 0)
        {
            return;
        }
        var c = pointsColors[players[marked].ColorId].ToVector4();
        if (turnFrameMaterial != null)
        {
            turnFrameMaterial.Color = c;
        }
        if (turnGlowMaterial != null)
        {
            turnGlowMaterial.Color = new Vector4(c.X, c.Y, c.Z, turnGlowAlpha);
        }
    }

    // The frame glides from row to row; a new match puts it in place at once.
    private void MoveFrame(int marked)
    {
        if (turnFrameObject == null || marked < 0 || marked >= playerPoints.Count)
        {
            return;
        }
        var target = playerPoints[marked].LocalPosition + turnFrameOffset;
        var p = turnFrameObject.LocalPosition;
        target.X = p.X;
        if (frameSlot < 0)
        {
            p = target;
        }
        else
        {
            p = Vector3.Lerp(p, target, MathX.Clamp01(turnFrameSpeed * DeltaTime));
            if (Vector3.Distance(p, target) < 0.01f)
            {
                p = target;
            }
        }
        frameSlot = marked;
        turnFrameObject.LocalPosition = p;
    }
}
