using System.Numerics;
using Quendal.Engine;
using Quendal.Shared;

namespace Quendal.Menus;

/// <summary>
/// How a map size or a difficulty level is opened with points: a tap on an opened one chooses it;
/// the first tap on a locked one opens it for its price when the points allow and the menu stays,
/// so that the next tap chooses it.
/// </summary>
public static class UnlockFlow
{
    /// <summary>
    /// Acts on a tap on the preview of a size or level with its saved record and price. True when
    /// the record is open and the menu should move on; after opening it, or with too few points,
    /// the feedback is shown here and the menu stays.
    /// </summary>
    /// <param name="showOpened">Turns the preview's locked look to the opened one, without rebuilding it.</param>
    public static bool Tap(Session session, Level level, int price, SceneObject preview, Action<SceneObject> showOpened)
    {
        var gm = session.Manager;
        var settings = session.Settings;
        if (Level.IsOpen(level.isOpened))
        {
            return true;
        }
        if (settings.Record.points < price)
        {
            gm.ShowEffect(Effect.TooFewPoints, preview, new Vector3(0, 1, 0), 2f);
            gm.PlaySound(Sound.TooFewPoints);
            return false;
        }

        // The saved data changes at once, before any feedback.
        level.isOpened = settings.RandomOpenedValue();
        settings.Record.points -= price;
        gm.SetPointsLabel();
        settings.Save();
        gm.ShowFlyingPoints("-" + price, new Vector4(1, 0, 0, 1));
        showOpened(preview);
        gm.ShowEffect(Effect.Opened, preview, new Vector3(0, 1, 0), 2f);
        gm.PlaySound(Sound.Opened);
        return false;
    }

    /// <summary>Whether a size or level with this saved record is open; without a record it is not.</summary>
    public static bool IsOpen(Level? level) => level != null && Level.IsOpen(level.isOpened);

}
