using System.Numerics;
using Quendal.Engine;
using Quendal.Menus;
using Quendal.Shared;

namespace Quendal.Match;

// The end of a match: once the field has settled, a panel says who won, what each player holds
// and what the match earned, and offers the same match again or the start menu. A finished
// match is left without asking.
public sealed partial class Game
{
    public SceneObject? resultPanelObject;
    public SceneObject? buttonPlayAgainObject;
    public SceneObject? buttonResultMenuObject;
    public TextLabel? resultHeadline;
    public TextLabel? resultSharedBy;
    public TextLabel? resultPoints;

    /// <summary>One row per player index: its label names the player, a child "cells" counts them, a child "icon" shows the shape.</summary>
    public List<SceneObject> resultRows = new();

    /// <summary>What sits below the rows (points line, buttons); it moves up by a row step for every unused row.</summary>
    public SceneObject? resultLowerPart;

    /// <summary>The panel's plate; it shrinks by a row step for every unused row.</summary>
    public SceneObject? resultPlate;

    public float resultRowStep = 2.4f;

    /// <summary>Points the finished match added to the total.</summary>
    public int earnedPoints;

    private bool isResultShown;

    // A choice was made: the scene is about to go, and nothing more is asked of the match.
    private bool isLeavingResult;
    private Vector3 lowerPartRest = new(float.NaN);
    private Vector3 plateRestScale;
    private Vector3 plateRestPosition;

    /// <summary>The result panel is on screen.</summary>
    public bool IsResultShown => isResultShown;

    private void HideResult()
    {
        isResultShown = false;
        isLeavingResult = false;
        resultPanelObject?.SetActive(false);
    }

    private void ShowResult()
    {
        isResultShown = true;
        if (resultPanelObject == null)
        {
            return;
        }
        var mode = Manager.gameMode;
        var leaders = MatchTexts.Leaders(players);
        if (resultHeadline != null)
        {
            resultHeadline.Text = MatchTexts.Headline(mode, leaders);
            resultHeadline.Color = leaders.Count == 1 ? pointsColors[players[leaders[0]].ColorId].ToVector4() : resultHeadline.Color;
        }
        if (resultSharedBy != null)
        {
            resultSharedBy.Text = MatchTexts.SharedBy(mode, leaders, players.Count);
        }
        if (resultPoints != null)
        {
            resultPoints.Text = MatchTexts.PointsEarned(earnedPoints);
        }

        for (int k = 0; k < resultRows.Count; k++)
        {
            var row = resultRows[k];
            bool used = k < players.Count;
            row.SetActive(used);
            if (used)
            {
                FillResultRow(row, k);
            }
        }
        FitResultPanel(Math.Min(players.Count, resultRows.Count));
        resultPanelObject.SetActive(true);
    }

    private void FillResultRow(SceneObject row, int k)
    {
        var mode = Manager.gameMode;
        byte color = players[k].ColorId;
        row.Label!.Text = MatchTexts.PlayerName(mode, k);
        foreach (var part in row.Children)
        {
            if (part.Name == "cells" && part.Label != null)
            {
                part.Label.Text = MatchTexts.Cells(players[k].Points);
                part.Label.Color = pointsColors[color].ToVector4();
            }
            else if (part.Name == "icon" && part.Renderer != null)
            {
                part.Renderer.SharedMaterial = playerMaterials[color];
                DressAvatar(part, color);
            }
        }
    }

    // Rows that are not used close up: the lower part moves up and the plate shrinks.
    private void FitResultPanel(int rows)
    {
        float unused = resultRows.Count - rows;
        if (resultLowerPart != null)
        {
            if (float.IsNaN(lowerPartRest.X))
            {
                lowerPartRest = resultLowerPart.LocalPosition;
            }
            resultLowerPart.LocalPosition = lowerPartRest + new Vector3(0f, unused * resultRowStep, 0f);
        }
        if (resultPlate != null)
        {
            if (plateRestScale == Vector3.Zero)
            {
                plateRestScale = resultPlate.LocalScale;
                plateRestPosition = resultPlate.LocalPosition;
            }
            float height = resultPlate.Renderer?.Mesh.Size.Y ?? 1f;
            float full = height * plateRestScale.Y;
            float shrunk = full - unused * resultRowStep;
            resultPlate.LocalScale = new Vector3(plateRestScale.X, plateRestScale.Y * shrunk / full, plateRestScale.Z);
            resultPlate.LocalPosition = plateRestPosition + new Vector3(0f, unused * resultRowStep * 0.5f, 0f);
        }
    }

    // The result's buttons, and the Menu button once the match is over; false for anything else.
    private bool ActOnResult(SceneObject hit)
    {
        var gm = Manager;
        if (isLeavingResult && (hit == buttonPlayAgainObject || hit == buttonResultMenuObject || hit == buttonMenuObject))
        {
            return true;
        }
        if (isResultShown && hit == buttonPlayAgainObject)
        {
            isLeavingResult = true;
            // The finished board goes while the scene turns, as when a match is left.
            gm.InitMenuChanging(Menu.game, Menu.game, true, 1f, alwaysLeave: true);
            gm.ShowEffect(Effect.Yes, hit, Vector3.Zero, 2f);
            gm.Vibrosound(Sound.Choice);
            return true;
        }
        if ((isResultShown && hit == buttonResultMenuObject) || (isGameOver && hit == buttonMenuObject))
        {
            isLeavingResult = true;
            gm.InitMenuChanging(Menu.game, Menu.start, true, 1f);
            gm.ShowEffect(Effect.Yes, hit, Vector3.Zero, 2f);
            gm.Vibrosound(Sound.Choice);
            return true;
        }
        return false;
    }
}
