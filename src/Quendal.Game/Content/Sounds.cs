/*
 * Synthesises short clips from sine tones and filtered noise, with no audio files read. Each
 * builder takes a silent array from Buffer, writes its waveform into it, mostly by adding layers,
 * and passes it to Finish, which limits the peak and wraps the samples in a clip. Finish has to
 * come last, since it measures the whole mix. Nothing is kept between calls, so every call to All
 * computes the set again.
 */
using Quendal.Engine;
using Quendal.Shared;

namespace Quendal.Content;

/// <summary>
/// The feedback sounds, made in code at start-up: short, soft-edged, quiet enough to repeat.
/// </summary>
public static class Sounds
{
    public const int SampleRate = 44100;

    /// <summary>One clip per <see cref="Sound"/>, in the order of its values.</summary>
    public static List<AudioClip> All()
    {
        // The sorted dictionary orders clips by enum value, whatever order the entries are written
        // in. A Sound left out leaves no gap: later clips move up one place in the list.
        var clips = new SortedDictionary<Sound, AudioClip>
        {
            [Sound.Opened] = Chime(),
            [Sound.Placed] = Knock(),
            [Sound.TooFewPoints] = Buzz(),
            [Sound.PointsEarned] = Arpeggio(),
            [Sound.Choice] = Click("choice", 1320f, 0.05f),
            [Sound.Back] = Click("back", 880f, 0.05f),
            [Sound.Switch] = Whoosh(),
        };
        return clips.Values.ToList();
    }

    private static AudioClip Chime()
    {
        var s = Buffer(0.7f);
        AddTone(s, 0f, 0.7f, 1046.5f, 0.22f, attack: 0.004f, decay: 5f);
        AddTone(s, 0.06f, 0.64f, 1318.5f, 0.18f, attack: 0.004f, decay: 5f);
        AddTone(s, 0.12f, 0.58f, 1568f, 0.14f, attack: 0.004f, decay: 5f);
        return Finish("opening", s);
    }

    private static AudioClip Knock()
    {
        var s = Buffer(0.12f);
        // The fixed seed repeats the same noise on each call.
        var rng = new Random(7);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // The pitch starts at 240 Hz and drops quickly. Because f itself changes while
            // multiplied by t, the heard pitch dips slightly below 150 Hz before settling there.
            float f = 150f + 90f * MathF.Exp(-t * 60f);
            float env = MathF.Exp(-t * 38f) * Attack(t, 0.002f);
            s[i] += 0.45f * env * MathF.Sin(MathF.Tau * f * t);
        }
        // A touch of soft noise for the wooden edge.
        float lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            lp += 0.15f * ((float)rng.NextDouble() * 2f - 1f - lp);
            s[i] += 0.25f * lp * MathF.Exp(-t * 90f);
        }
        return Finish("place", s);
    }

    private static AudioClip Buzz()
    {
        var s = Buffer(0.32f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // Full level holds until 0.24 s, then falls in a straight line to zero at 0.32 s,
            // avoiding a click.
            float env = Attack(t, 0.02f) * MathF.Min(1f, (0.32f - t) / 0.08f);
            float f = 116f - 12f * t;
            float v = MathF.Sin(MathF.Tau * f * t) + 0.35f * MathF.Sin(MathF.Tau * 2f * f * t) + 0.15f * MathF.Sin(MathF.Tau * 3f * f * t);
            s[i] += 0.22f * env * v;
        }
        return Finish("short", s);
    }

    private static AudioClip Arpeggio()
    {
        var s = Buffer(0.9f);
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
        for (int n = 0; n < notes.Length; n++)
        {
            // Notes enter 85 ms apart and ring to the buffer's end: the fourth starts at 0.255 s
            // and lasts 0.645 s.
            AddTone(s, n * 0.085f, 0.9f - n * 0.085f, notes[n], 0.16f, attack: 0.003f, decay: 4.5f);
            AddTone(s, n * 0.085f, 0.9f - n * 0.085f, notes[n] * 2f, 0.04f, attack: 0.003f, decay: 7f);
        }
        return Finish("earned", s);
    }

    private static AudioClip Click(string name, float freq, float length)
    {
        var s = Buffer(length);
        AddTone(s, 0f, length, freq, 0.22f, attack: 0.001f, decay: 70f);
        AddTone(s, 0f, length, freq * 1.5f, 0.06f, attack: 0.001f, decay: 90f);
        return Finish(name, s);
    }

    private static AudioClip Whoosh()
    {
        const float length = 0.55f;
        var s = Buffer(length);
        var rng = new Random(11);
        float lp = 0f, lp2 = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float x = t / length;
            // The power moves the loudest point ahead of the middle, to about 0.2 s of 0.55 s.
            float env = MathF.Sin(MathF.PI * MathF.Pow(x, 0.7f));
            // A low-pass that opens and closes, so the noise sweeps.
            float k = 0.02f + 0.12f * MathF.Sin(MathF.PI * x);
            lp += k * ((float)rng.NextDouble() * 2f - 1f - lp);
            // Filtering a second time with the same k dulls the hiss further.
            lp2 += k * (lp - lp2);
            s[i] = 0.9f * env * lp2;
        }
        return Finish("switch", s);
    }

    private static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>
    /// A zero attack means full level at once and avoids dividing by zero.
    /// </summary>
    private static float Attack(float t, float attack) => attack <= 0f ? 1f : MathF.Min(1f, t / attack);

    private static void AddTone(float[] s, float start, float length, float freq, float amp, float attack, float decay)
    {
        int from = (int)(start * SampleRate);
        // Cuts a tone that would overrun the buffer; one starting past the end gets a negative
        // count and adds nothing.
        int count = Math.Min(s.Length - from, (int)(length * SampleRate));
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)SampleRate;
            // Fades the last 20 ms to zero, since the exponential decay alone never gets there.
            float tail = MathF.Min(1f, (length - t) / 0.02f);
            s[from + i] += amp * Attack(t, attack) * MathF.Exp(-t * decay) * tail * MathF.Sin(MathF.Tau * freq * t);
        }
    }

    private static AudioClip Finish(string name, float[] s)
    {
        // Keep the peak well below clipping so quick repeats never grate.
        float peak = 0f;
        foreach (var v in s)
        {
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        // Only loud clips are scaled, so quieter ones keep their level and silence never divides
        // by zero. A peak of 0.8 gives k = 0.625.
        if (peak > 0.5f)
        {
            float k = 0.5f / peak;
            for (int i = 0; i < s.Length; i++)
            {
                s[i] *= k;
            }
        }
        return new AudioClip(name, s, SampleRate);
    }
}
