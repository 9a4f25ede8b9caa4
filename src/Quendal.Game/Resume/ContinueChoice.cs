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
        gm.PlaySound(Sound.Choice);
    }

    /// <summary>The menu selections that lead to <paramref name="match"/>.</summary>
    public static void Select(GameManager gm, SavedMatch match)
    {
        bool single = match.Mode == SavedMode.Single;
        gm.ChooseMode(single ? GameMode.single : GameMode.multi);
        gm.ChooseMapType((byte)match.MapType);
        gm.ChooseMapSize((byte)match.MapSize);
        if (single)
        {
            gm.ChooseDifficulty((byte)match.Difficulty);
        }
        gm.ChoosePlayerCount((byte)match.PlayerCount);
        // The summary line the last menu on the way would have left.
        gm.SetSummary("Map:" + gm.MapType + "   Size:" + gm.MapSize
            + (single ? "   Difficulty:" + gm.Difficulty : "   Players:" + gm.PlayerCount));
    }
}
