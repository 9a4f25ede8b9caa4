using System.Numerics;
using Quendal.Engine;

namespace Quendal.Scripts;

// The computer's turn: its delay, the pan to the line it chose, and the move once the field is there.
public sealed partial class Game
{
    private void PlayComputerTurn()
    {
        if (timer > 0f)
        {
            timer -= DeltaTime;
            return;
        }
        if (!isGameFieldReady)
        {
            RememberViewForComputer();
            triggerName = ChooseComputerLine();
            var line = World.FindActive(triggerName)!.LocalPosition;
            isGameFieldReady = true;
            wantedPosition.X = MathX.Clamp(-line.X, bordersHorizontal.X, bordersHorizontal.Y);
            wantedPosition.Y = MathX.Clamp(-line.Z, bordersVertical.X, bordersVertical.Y);
        }
        var f = gameField.Position;
        var e = new Vector3(wantedPosition.X - f.X, wantedPosition.Y - f.Y, wantedPosition.Z - (f.Z - FieldSlope * f.Y));
        if (e.Length() < 0.3f)
        {
            TriggerAction(World.FindActive(triggerName)!);
            isGameFieldReady = false;
            timer = delayAI * Session.Options.Current.PaceFactor;
        }
    }

    // Greedy or random by the difficulty's share; an empty greedy answer falls back to random.
    internal string ChooseComputerLine()
    {
        var random = World.Random;
        var board = Session.CurrentMap;
        int d = random.Range(0, 101);
        int p = GameData.GetDifficultyPercents(Manager.gameDifficulty);
        string name = d > p ? GameData.RandomTurn(board, random) : GameData.WiseTurn(board, random);
        return name.Length == 0 ? GameData.RandomTurn(board, random) : name;
    }
}
