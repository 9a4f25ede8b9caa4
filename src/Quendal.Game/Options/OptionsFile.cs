using Quendal.Rules.Saved;

namespace Quendal.Options;

/// <summary>The options file: a small JSON document, read strictly into <see cref="GameOptions"/> and nothing else: a member it does not know makes the file unusable.</summary>
public static class OptionsFile
{
    public const string FileName = "Quendal_options.json";
    public const string Kind = "Quendal options";

    /// <summary>The layout this build writes and the newest it reads.</summary>
    public const int Version = 1;

    public const int MaxFileBytes = 64 * 1024;

    /// <summary>The options in <paramref name="bytes"/>; throws <see cref="InvalidDataException"/> saying why they cannot be used.</summary>
    public static GameOptions Read(byte[] bytes)
    {
        JsonMembers d = JsonRecord.Read(bytes, Kind, Version, MaxFileBytes);
        int volume = d.Int("soundVolume");
        if (volume is < 0 or > GameOptions.MaxVolume || volume % GameOptions.VolumeStep != 0)
        {
            throw new InvalidDataException($"its sound volume {volume} is not a step of {GameOptions.VolumeStep} from 0 to {GameOptions.MaxVolume}");
        }
        bool fullScreen = d.Bool("fullScreen");
        WindowPlace? window = null;
        if (d.OptionalObject("window") is { } w)
        {
            window = new WindowPlace(w.Int("x"), w.Int("y"), w.Int("width"), w.Int("height"));
            w.End();
        }
        var options = new GameOptions
        {
            SoundVolume = volume,
            FullScreen = fullScreen,
            Window = window,
            ReducedMotion = d.Bool("reducedMotion"),
            QuickPace = d.Bool("quickPace"),
        };
        d.End();
        return options;
    }

    public static byte[] Write(GameOptions options) => JsonRecord.Write(Kind, Version, d =>
    {
        d.WriteNumber("soundVolume", Math.Clamp(options.SoundVolume, 0, GameOptions.MaxVolume));
        d.WriteBoolean("fullScreen", options.FullScreen);
        if (options.Window is { } w)
        {
            d.WriteStartObject("window");
            d.WriteNumber("x", w.X);
            d.WriteNumber("y", w.Y);
            d.WriteNumber("width", w.Width);
            d.WriteNumber("height", w.Height);
            d.WriteEndObject();
        }
        d.WriteBoolean("reducedMotion", options.ReducedMotion);
        d.WriteBoolean("quickPace", options.QuickPace);
    });
}
