using System.Numerics;
using Quendal.Storage;
using Raylib_cs;

namespace Quendal.Desktop;

/// <summary>
/// A second copy of the game on the same data folder would fight the first over the file, so it
/// takes no part: it says so in a small window of its own and on the console, and closes.
/// </summary>
public static class SecondCopy
{
    /// <summary>The exit status of a copy that closed because another one runs.</summary>
    public const int ExitCode = 3;

    private const double ShownSeconds = 4;

    /// <summary>True, after telling the player, when another copy already has the data folder.</summary>
    public static bool Refused()
    {
        if (SettingsStore.ClaimDataFolder(Quendal.Engine.DataFolder.Current, out string? message))
        {
            return false;
        }
        Console.Error.WriteLine("Quendal: " + message);
        if (DisplayCheck.Problem() is null)
        {
            Show();
        }
        return true;
    }

    private static void Show()
    {
        const int width = 640;
        const int height = 220;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "Quendal");
        if (!Raylib.IsWindowReady())
        {
            return;
        }
        Raylib.SetTargetFPS(30);
        string? fontPath = DesktopHost.DefaultFontPath();
        Font font = fontPath is null ? Raylib.GetFontDefault() : Raylib.LoadFontEx(fontPath, 64, null, 0);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        double start = Raylib.GetTime();
        while (!Raylib.WindowShouldClose() && Raylib.GetTime() - start < ShownSeconds
            && !Raylib.IsKeyPressed(KeyboardKey.Enter) && !Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            Raylib.BeginDrawing();
            Raylib.DrawRectangleGradientV(0, 0, width, height, new Color(28, 32, 48, 255), new Color(10, 11, 18, 255));
            Centred(font, "Quendal is already open", 34, 62, new Color(236, 238, 245, 255));
            Centred(font, "Another copy is playing with the same saved progress.", 20, 118, new Color(178, 184, 204, 255));
            Centred(font, "This window closes by itself.", 20, 148, new Color(178, 184, 204, 255));
            Raylib.EndDrawing();
        }
        if (fontPath is not null)
        {
            Raylib.UnloadFont(font);
        }
        Raylib.CloseWindow();
    }

    private static void Centred(Font font, string text, float size, float y, Color colour)
    {
        Vector2 measured = Raylib.MeasureTextEx(font, text, size, 0f);
        Raylib.DrawTextEx(font, text, new Vector2(MathF.Round((Raylib.GetScreenWidth() - measured.X) / 2f), y), size, 0f, colour);
    }
}
