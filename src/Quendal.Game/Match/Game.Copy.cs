using Quendal.Engine;

namespace Quendal.Match;

public sealed partial class Game
{
    // A copied match is a board of its own: its references into itself point at the copy's.
    protected override void OnCopied(CopyMap copies)
    {
        map = copies.Of(map);
        plane = copies.Of(plane);
        plateCopy = copies.Of(plateCopy);
        buttonMenuObject = copies.Of(buttonMenuObject);
        buttonYesObject = copies.Of(buttonYesObject);
        buttonNoObject = copies.Of(buttonNoObject);
        buttonHintObject = copies.Of(buttonHintObject);
        buttonUndoObject = copies.Of(buttonUndoObject);
        helpQuestionObject = copies.Of(helpQuestionObject);
        buttonHelpYesObject = copies.Of(buttonHelpYesObject);
        buttonHelpNoObject = copies.Of(buttonHelpNoObject);
        assistedObject = copies.Of(assistedObject);
        hintMarker = copies.Of(hintMarker);
        gameField = copies.Of(gameField);
        highlightedMarker = copies.Of(highlightedMarker);
        markedWall = copies.Of(markedWall);
        markerUnderPress = copies.Of(markerUnderPress);
        turnLineObject = copies.Of(turnLineObject);
        turnFrameObject = copies.Of(turnFrameObject);
        resultPanelObject = copies.Of(resultPanelObject);
        buttonPlayAgainObject = copies.Of(buttonPlayAgainObject);
        buttonResultMenuObject = copies.Of(buttonResultMenuObject);
        resultHeadline = copies.Of(resultHeadline);
        resultSharedBy = copies.Of(resultSharedBy);
        resultPoints = copies.Of(resultPoints);
        resultLowerPart = copies.Of(resultLowerPart);
        resultPlate = copies.Of(resultPlate);
        playerMaterials = copies.ListOf(playerMaterials);
        playerAvatars = copies.ListOf(playerAvatars);
        playerPoints = copies.ListOf(playerPoints);
        pointsColors = copies.ListOf(pointsColors);
        players = copies.ListOf(players);
        gameOverObjects = copies.ListOf(gameOverObjects);
        markedWallMaterials = copies.ListOf(markedWallMaterials);
        playerNames = copies.ListOf(playerNames);
        avatarBodies = copies.ListOf(avatarBodies);
        resultRows = copies.ListOf(resultRows);
    }
}
