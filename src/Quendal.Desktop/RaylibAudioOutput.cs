using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Quendal.Engine;
using Raylib_cs;

namespace Quendal.Desktop;

/// <summary>
/// Plays clips through raylib. Each clip is turned into a 16-bit mono WAV in memory and loaded once;
/// without a working device everything is a quiet no-op.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private readonly List<LoadedSound> loaded = new();
    private readonly Dictionary<AudioSource, LoadedSound> playing = new();

    // A class, not a record: each clip's sound is its own, even two that raylib refused alike.
    private sealed class LoadedSound(Sound sound, bool valid)
    {
        public Sound Sound { get; } = sound;

        public bool Valid { get; } = valid;
    }

    public bool IsReady { get; private set; }

    /// <summary>The player's volume as a gain 0..1 over every sound.</summary>
    public float Gain { get; private set; } = 1f;

    /// <summary>Clips turned into sounds so far, and how many of them raylib accepted.</summary>
    public int LoadedSounds => loaded.Count;

    public int PlayableSounds => loaded.Count(s => s.Valid);

    /// <summary>Opens the device; false (after one console line) when there is none.</summary>
    public bool Open()
    {
        Quietly(Raylib.InitAudioDevice);
        IsReady = Raylib.IsAudioDeviceReady();
        if (!IsReady)
        {
            Console.WriteLine("No audio device found: Quendal plays without sound.");
        }
        SetGain(Gain);
        return IsReady;
    }

    /// <summary>Sets the volume of every sound; 0 is silent whatever the sound switch says.</summary>
    public void SetGain(float gain)
    {
        Gain = float.IsFinite(gain) ? Math.Clamp(gain, 0f, 1f) : 1f;
        if (IsReady)
        {
            Raylib.SetMasterVolume(Gain);
        }
    }

    public void Play(AudioSource source, AudioClip clip)
    {
        if (!IsReady)
        {
            return;
        }
        var sound = Load(clip);
        if (!sound.Valid)
        {
            return;
        }
        if (playing.TryGetValue(source, out var previous) && previous != sound)
        {
            Raylib.StopSound(previous.Sound);
        }
        playing[source] = sound;
        Raylib.SetSoundVolume(sound.Sound, Math.Clamp(source.Volume, 0f, 1f));
        Raylib.PlaySound(sound.Sound);
    }

    public void Stop(AudioSource source)
    {
        if (IsReady && playing.Remove(source, out var sound))
        {
            Raylib.StopSound(sound.Sound);
        }
    }

    private LoadedSound Load(AudioClip clip)
    {
        if (clip.NativeHandle is LoadedSound cached && loaded.Contains(cached))
        {
            return cached;
        }
        var wave = Raylib.LoadWaveFromMemory(".wav", EncodeWav(clip.Samples, clip.SampleRate));
        var s = new LoadedSound(default, false);
        if (Raylib.IsWaveValid(wave))
        {
            var sound = Raylib.LoadSoundFromWave(wave);
            s = new LoadedSound(sound, Raylib.IsSoundValid(sound));
            Raylib.UnloadWave(wave);
        }
        loaded.Add(s);
        clip.NativeHandle = s;
        return s;
    }

    /// <summary>A canonical 44-byte-header PCM WAV: 16-bit, mono.</summary>
    public static byte[] EncodeWav(ReadOnlySpan<float> samples, int sampleRate)
    {
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            float v = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + 2 * i)..], (short)MathF.Round(v * 32767f));
        }
        return bytes;
    }

    public void Dispose()
    {
        if (IsReady)
        {
            foreach (var s in loaded)
            {
                if (s.Valid)
                {
                    Raylib.UnloadSound(s.Sound);
                }
            }
            Raylib.CloseAudioDevice();
            IsReady = false;
        }
        loaded.Clear();
        playing.Clear();
    }

    // Without a sound card the audio libraries write pages of diagnostics to stderr; our one line says it all.
    private static void Quietly(Action action)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        int saved = -1;
        int devNull = -1;
        if (OperatingSystem.IsLinux())
        {
            try
            {
                saved = dup(2);
                devNull = open("/dev/null", 1);
                if (saved >= 0 && devNull >= 0)
                {
                    dup2(devNull, 2);
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                saved = -1;
            }
        }
        try
        {
            action();
        }
        finally
        {
            if (saved >= 0)
            {
                dup2(saved, 2);
                close(saved);
            }
            if (devNull >= 0)
            {
                close(devNull);
            }
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int dup(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int dup2(int fd, int fd2);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int open(string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
