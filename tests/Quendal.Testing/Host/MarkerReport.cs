using System.Globalization;
using Quendal.Engine;
using Quendal.Match;
using Quendal.Shared;

namespace Quendal.Testing;

/// <summary>
/// Answers "markers": for every open line of the match, a pixel on what the picture shows of its
/// marker where the game's ray cast finds it (or "none"), with the marker's colour; then whether a
/// player may play now.
/// </summary>
internal static class MarkerReport
{
    public static void Say(World world, long frame)
    {
        var session = world.Session();
        var game = session.HasManager ? session.Manager.MatchScene?.GetBehaviour<Game>() : null;
        if (game == null || world.MainCamera == null)
        {
            Driven.Say($"markers-end {frame} none");
            return;
        }
        var sight = new MarkerSight(world);
        foreach (var marker in world.ActiveObjects().Where(o => o.Tag == "Trigger" && o.IsUnder(game.Map)).ToList())
        {
            var at = sight.SeenPixels(marker).Cast<System.Numerics.Vector2?>().FirstOrDefault(p => world.RaycastObject(p!.Value) == marker);
            var rgb = game.MarkerMaterial.Color * 255f;
            Driven.Say(at is { } p
                ? $"marker {marker.Name} {F(p.X)} {F(p.Y)} {rgb.X:F0} {rgb.Y:F0} {rgb.Z:F0}"
                : $"marker {marker.Name} none");
        }
        bool ready = !game.IsOver && game.Camera.IsSteeredByPlayer;
        Driven.Say($"markers-end {frame} {(game.IsOver ? "over" : ready ? "ready" : "waiting")}");
    }

    /// <summary>
    /// Answers "master": the line a master of its own would play now, worked out apart from the
    /// game's, the number of moves played, and the marker the game's hint lights, if any.
    /// </summary>
    public static void SayMaster(World world, long frame)
    {
        var session = world.Session();
        var game = session.HasManager ? session.Manager.MatchScene?.GetBehaviour<Game>() : null;
        if (game == null || !game.Owner.ActiveInScene || game.IsOver)
        {
            Driven.Say($"master {frame} none -1 none");
            return;
        }
        var line = new Quendal.Rules.Master.MasterOpponent().ChooseLine(game.Match.Board);
        Driven.Say($"master {frame} {line} {game.Match.History.Count} {game.HintMarker?.Name ?? "none"}");
    }

    private static string F(float v) => v.ToString("F1", CultureInfo.InvariantCulture);
}
