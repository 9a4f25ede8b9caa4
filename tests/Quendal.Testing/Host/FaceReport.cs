using System.Globalization;
using System.Numerics;
using Quendal.Desktop;
using Quendal.Shared;

namespace Quendal.Testing;

/// <summary>
/// What a hand needs to pick a face of the selection cube now showing: the selections so far,
/// where the window sees the pointer and what the menu names under it, and where each face's middle shows and how squarely it
/// faces the camera (1 straight on, 0 edge on, below 0 turned away).
/// </summary>
internal static class FaceReport
{
    public static void Say(DesktopFrame frame)
    {
        var world = frame.World;
        var gm = world.Session().HasManager ? world.Session().Manager : null;
        var camera = world.MainCamera;
        if (gm == null || gm.World != world || camera == null)
        {
            Driven.Say($"faces-end {frame.Index}");
            return;
        }
        var menu = new[] { gm.Menus.MapType!, gm.Menus.MapSize!, gm.Menus.Difficulty! }.FirstOrDefault(m => m.ActiveInScene);
        string name = menu?.FindChild("pickName")?.Label?.Text ?? "";
        string price = menu?.FindChild("pickPrice")?.Label?.Text ?? "";
        Driven.Say($"faces-state {frame.Index} {gm.NextMenu} {(gm.IsSwitching ? "switching" : "shown")} "
            + $"{gm.MapType} {gm.MapSize} {gm.Difficulty} {world.Session().Settings.Record.points} {menu?.Name ?? "none"}");
        var pointer = world.Input.PointerPosition;
        Driven.Say($"faces-pointer {F(pointer.X)} {F(pointer.Y)}");
        Driven.Say("faces-name " + name);
        Driven.Say("faces-price " + price);
        var body = menu?.FindChild("rotatingObject");
        if (body != null && menu!.LossyScale.X > 0.99f)
        {
            for (int i = 1; i <= 6; i++)
            {
                var map = body.FindChild("map" + i);
                if (map == null)
                {
                    continue;
                }
                var centre = map.Position;
                var up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, map.WorldMatrix));
                float facing = Vector3.Dot(up, Vector3.Normalize(camera.Owner.Position - centre));
                var p = camera.WorldToScreen(centre);
                Driven.Say($"face {i} {F(p.X)} {F(p.Y)} {F(facing)}");
            }
        }
        Driven.Say($"faces-end {frame.Index}");
    }

    private static string F(float v) => v.ToString("F3", CultureInfo.InvariantCulture);
}
