namespace Quendal.Options;

/// <summary>Where the window was and how large, in screen pixels, when it was last in a window.</summary>
public readonly record struct WindowPlace(int X, int Y, int Width, int Height);

/// <summary>The player's options, kept between runs in their own file. Defaults are the game as it always was.</summary>
public sealed record GameOptions
{
    /// <summary>Steps of the volume, in per cent.</summary>
    public const int VolumeStep = 10;

    public const int MaxVolume = 100;

    /// <summary>0..100 in steps of <see cref="VolumeStep"/>; the speaker button turns sound off apart from this.</summary>
    public int SoundVolume { get; init; } = MaxVolume;

    public bool FullScreen { get; init; }

    /// <summary>The window's last place; null until one was recorded.</summary>
    public WindowPlace? Window { get; init; }

    /// <summary>The decor stands still, the menu bodies turn only when dragged, nothing bobs.</summary>
    public bool ReducedMotion { get; init; }

    /// <summary>Menu waits and the computer's delay take half as long.</summary>
    public bool QuickPace { get; init; }

    /// <summary>How much time-based waits are stretched: 0.5 with a quick pace, else 1.</summary>
    public float PaceFactor => QuickPace ? 0.5f : 1f;

    /// <summary>The volume as a gain 0..1 for the audio output. Squared, so that each step sounds like a like step.</summary>
    public float Gain
    {
        get
        {
            float v = Math.Clamp(SoundVolume, 0, MaxVolume) / (float)MaxVolume;
            return v * v;
        }
    }

    /// <summary>The next step up or down from <paramref name="volume"/>, within 0..100.</summary>
    public static int StepVolume(int volume, int steps) =>
        Math.Clamp((int)MathF.Round(volume / (float)VolumeStep) * VolumeStep + steps * VolumeStep, 0, MaxVolume);
}
