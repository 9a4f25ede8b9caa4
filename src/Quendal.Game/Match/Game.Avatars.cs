using System.Numerics;
using Quendal.Engine;
using Quendal.Menus;
using Quendal.Shared;

namespace Quendal.Match;

// The avatars: the one to move spins, all rest between turns; the winners' blocks bob at the end.
public sealed partial class Game
{
    /// <summary>Puts the avatars of the match back at rest, so the next one to move spins from the start.</summary>
    public void RestoreAvatarRotations()
    {
        for (int k = 0; k < Manager.playerNumber; k++)
        {
            playerAvatars[k].Rotation = Quaternion.Identity;
        }
        playerAvatars[5].Rotation = Quaternion.Identity;
    }

    private void BobWinnerCells()
    {
        if (Session.Options.Current.ReducedMotion)
        {
            return;
        }
        float t = MathX.Clamp01(3f * DeltaTime);
        int arrived = 0;
        foreach (var cell in gameOverObjects)
        {
            var p = cell.LocalPosition;
            var target = new Vector3(p.X, isGoingUp ? 0.2f : -0.2f, p.Z);
            p = Vector3.Lerp(p, target, t);
            if (Vector3.Distance(p, target) < 0.1f)
            {
                p = target;
                arrived++;
            }
            cell.LocalPosition = p;
        }
        if (arrived == gameOverObjects.Count)
        {
            isGoingUp = !isGoingUp;
        }
    }

    private void SpinAvatarOfPlayerToMove()
    {
        if (CurrentPlayerId == NoPlayer)
        {
            return;
        }
        var avatar = Manager.gameMode == GameMode.single && CurrentPlayerId == 0
            ? playerAvatars[5]
            : playerAvatars[CurrentPlayerId];
        avatar.RotateWorld(Vector3.UnitY, 100f * DeltaTime);
    }
}
