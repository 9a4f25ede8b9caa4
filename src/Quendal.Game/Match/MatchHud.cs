using System.Globalization;
using System.Numerics;
using Quendal.Engine;
using Quendal.Menus;
using Quendal.Shared;

namespace Quendal.Match;

/// <summary>
/// Who is who in the players' column: each row names its player and counts its cells, a line
/// says whose move it is and a glowing frame lights the row of the player to move.
/// </summary>
public sealed class MatchHud : Behaviour
{
    // Every score a board of the catalogue allows (17 × 17 cells at most), made once: a move then allocates nothing.
    private static readonly string[] ScoreTexts = Enumerable.Range(0, 17 * 17 + 1).Select(n => "   : " + n.ToString(CultureInfo.InvariantCulture)).ToArray();

    private List<SceneObject> names = new();
    private List<SceneObject> scores = new();
    private List<Color32> textColours = new();
    private SceneObject? turnLine;
    private SceneObject? turnFrame;

    /// <summary>Name label per player index, beside that player's score.</summary>
    public IReadOnlyList<SceneObject> Names { get => names; init => names = [.. value]; }

    /// <summary>Score label per player index, the count of the cells it holds.</summary>
    public IReadOnlyList<SceneObject> Scores { get => scores; init => scores = [.. value]; }

    /// <summary>Text colour per colour index: a player's score, turn line and frame take its colour.</summary>
    public IReadOnlyList<Color32> TextColours { get => textColours; init => textColours = [.. value]; }

    /// <summary>The line that says whose move it is.</summary>
    public SceneObject? TurnLine { get => turnLine; init => turnLine = value; }

    /// <summary>The frame around the row of the player to move; its parts share <see cref="TurnFrameMaterial"/>.</summary>
    public SceneObject? TurnFrame { get => turnFrame; init => turnFrame = value; }

    public Material? TurnFrameMaterial { get; init; }

    /// <summary>The soft glow inside the frame; takes the player's colour at <see cref="TurnGlowAlpha"/>.</summary>
    public Material? TurnGlowMaterial { get; init; }

    public float TurnGlowAlpha { get; init; } = 0.18f;

    /// <summary>Where the frame sits relative to the score label of the row it marks.</summary>
    public Vector3 TurnFrameOffset { get; init; }

    /// <summary>How fast the frame glides to the next row (share of the way per second, times 60).</summary>
    public float TurnFrameSpeed { get; init; } = 12f;

    // The colour index of each player of the match shown.
    private List<byte> playerColours = new();
    private GameMode mode;
    private int turnShownFor = int.MinValue;
    private int frameSlot = -1;

    protected override void OnCopied(CopyMap copies)
    {
        names = copies.ListOf(names);
        scores = copies.ListOf(scores);
        turnLine = copies.Of(turnLine);
        turnFrame = copies.Of(turnFrame);
        textColours = copies.ListOf(textColours);
        playerColours = copies.ListOf(playerColours);
    }

    /// <summary>The text of a score label holding <paramref name="owned"/> cells.</summary>
    public static string ScoreText(int owned) =>
        owned >= 0 && owned < ScoreTexts.Length ? ScoreTexts[owned] : "   : " + owned.ToString(CultureInfo.InvariantCulture);

    /// <summary>A new match: a row per player, named, at no cells in the player's colour; the others hidden.</summary>
    public void ShowPlayers(IReadOnlyList<Player> players, GameMode matchMode)
    {
        mode = matchMode;
        playerColours.Clear();
        foreach (var player in players)
        {
            playerColours.Add(player.ColorId);
        }
        for (int k = 0; k < scores.Count; k++)
        {
            bool used = k < players.Count;
            scores[k].SetActive(used);
            if (used)
            {
                scores[k].Label!.Text = ScoreText(0);
                scores[k].Label!.Color = ColourOf(k);
            }
        }
        for (int k = 0; k < names.Count; k++)
        {
            bool used = k < players.Count;
            names[k].SetActive(used);
            if (used)
            {
                names[k].Label!.Text = MatchTexts.PlayerName(mode, k);
            }
        }
        turnShownFor = int.MinValue;
        frameSlot = -1;
    }

    /// <summary>The score label of <paramref name="player"/> counts <paramref name="owned"/> cells.</summary>
    public void ShowScore(int player, int owned) => scores[player].Label!.Text = ScoreText(owned);

    /// <summary>
    /// Once a frame: the line and the frame follow <paramref name="marked"/>, the player to move
    /// (-1 for none, a draw); once the match is over the line goes quiet.
    /// </summary>
    public void ShowTurn(int marked, bool over)
    {
        int shownFor = over ? -2 : marked;
        if (shownFor != turnShownFor)
        {
            turnShownFor = shownFor;
            ShowTurnLine(marked, over);
            ColourFrame(marked);
        }
        MoveFrame(marked);
    }

    private void ShowTurnLine(int marked, bool over)
    {
        if (turnLine?.Label is not { } line)
        {
            return;
        }
        if (over || marked < 0)
        {
            line.Text = "";
            return;
        }
        line.Text = MatchTexts.TurnLine(mode, marked);
        line.Color = ColourOf(marked);
    }

    private void ColourFrame(int marked)
    {
        if (turnFrame == null)
        {
            return;
        }
        turnFrame.SetActive(marked >= 0);
        if (marked < 0)
        {
            return;
        }
        var c = ColourOf(marked);
        if (TurnFrameMaterial != null)
        {
            TurnFrameMaterial.Color = c;
        }
        if (TurnGlowMaterial != null)
        {
            TurnGlowMaterial.Color = new Vector4(c.X, c.Y, c.Z, TurnGlowAlpha);
        }
    }

    private Vector4 ColourOf(int player) => textColours[playerColours[player]].ToVector4();

    // The frame glides from row to row; a new match puts it in place at once.
    private void MoveFrame(int marked)
    {
        if (turnFrame == null || marked < 0 || marked >= scores.Count)
        {
            return;
        }
        var target = scores[marked].LocalPosition + TurnFrameOffset;
        var p = turnFrame.LocalPosition;
        target.X = p.X;
        if (frameSlot < 0)
        {
            p = target;
        }
        else
        {
            p = Vector3.Lerp(p, target, MathX.Clamp01(TurnFrameSpeed * DeltaTime));
            if (Vector3.Distance(p, target) < 0.01f)
            {
                p = target;
            }
        }
        frameSlot = marked;
        turnFrame.LocalPosition = p;
    }
}
