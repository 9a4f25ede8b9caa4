using System.Text.Json.Serialization;
using Quendal.Rules.Saved;

namespace Quendal.Options;

/// <summary>The options file: a small JSON document, read strictly into <see cref="GameOptions"/> and nothing else.</summary>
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
        OptionsDocument d = JsonRecord.Read(bytes, Kind, Version, MaxFileBytes, OptionsJson.Default.OptionsDocument);
        if (d.SoundVolume is < 0 or > GameOptions.MaxVolume || d.SoundVolume % GameOptions.VolumeStep != 0)
        {
            throw new InvalidDataException($"its sound volume {d.SoundVolume} is not a step of {GameOptions.VolumeStep} from 0 to {GameOptions.MaxVolume}");
        }
        return new GameOptions
        {
            SoundVolume = d.SoundVolume,
            FullScreen = d.FullScreen,
            Window = d.Window is { } w ? new WindowPlace(w.X, w.Y, w.Width, w.Height) : null,
            ReducedMotion = d.ReducedMotion,
            QuickPace = d.QuickPace,
        };
    }

    public static byte[] Write(GameOptions options) => JsonRecord.Write(new OptionsDocument
    {
        Kind = Kind,
        Version = Version,
        SoundVolume = Math.Clamp(options.SoundVolume, 0, GameOptions.MaxVolume),
        FullScreen = options.FullScreen,
        Window = options.Window is { } w ? new WindowDocument { X = w.X, Y = w.Y, Width = w.Width, Height = w.Height } : null,
        ReducedMotion = options.ReducedMotion,
        QuickPace = options.QuickPace,
    }, OptionsJson.Default.OptionsDocument);
}

internal sealed class OptionsDocument
{
    [JsonRequired]
    public string Kind { get; set; } = "";

    [JsonRequired]
    public int Version { get; set; }

    [JsonRequired]
    public int SoundVolume { get; set; }

    [JsonRequired]
    public bool FullScreen { get; set; }

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public WindowDocument? Window { get; set; }

    [JsonRequired]
    public bool ReducedMotion { get; set; }

    [JsonRequired]
    public bool QuickPace { get; set; }
}

internal sealed class WindowDocument
{
    [JsonRequired]
    public int X { get; set; }

    [JsonRequired]
    public int Y { get; set; }

    [JsonRequired]
    public int Width { get; set; }

    [JsonRequired]
    public int Height { get; set; }
}

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    RespectNullableAnnotations = true,
    AllowDuplicateProperties = false,
    WriteIndented = true)]
[JsonSerializable(typeof(OptionsDocument))]
internal sealed partial class OptionsJson : JsonSerializerContext
{
}
