using System.Numerics;
using Quendal.Engine;
using Quendal.Menus;
using Quendal.Rules.Saved;
using Quendal.Shared;

namespace Quendal.Resume;

/// <summary>What "Continue" does: straight from the start menu into the waiting match.</summary>
public static class ContinueChoice
{
    /// <summary>
    /// Takes the selections of the waiting match, as if they had been chosen in the menus (the
    /// summary line and the next "Play again" follow them), and asks for the match.
    /// </summary>
    public static void Choose(World world, SceneObject button)
    {
        var session = world.Session();
        if (!session.Kept.Choose())
        {
            return;
        }
        var gm = session.Manager;
        Select(gm, session.Kept.Chosen!);
        gm.InitMenuChanging(Menu.start, Menu.game, true, 1.0f);
        gm.ShowEffect(Effect.Yes, button, Vector3.Zero, 2f);
        gm.Vibrosound(Sound.Choice);
    }

    /// <summary>The menu selections that lead to <paramref name="match"/>.</summary>
    public static void Select(GameManager gm, SavedMatch match)
    {
        gm.gameMode = match.Mode == SavedMode.Single ? GameMode.single : GameMode.multi;
        gm.gameType = (byte)match.MapType;
        gm.gameSize = (byte)match.MapSize;
        if (match.Mode == SavedMode.Single)
        {
            gm.gameDifficulty = (byte)match.Difficulty;
        }
        gm.playerNumber = (byte)match.PlayerCount;
        // The summary line the last menu on the way would have left.
        gm.gameInfoObjectText.Text = "Map:" + gm.gameType + "   Size:" + gm.gameSize
            + (match.Mode == SavedMode.Single ? "   Difficulty:" + gm.gameDifficulty : "   Players:" + gm.playerNumber);
    }
}
