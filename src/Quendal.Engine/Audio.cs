namespace Quendal.Engine;

/// <summary>A short mono sound in memory.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    /// <summary>Mono samples in -1..1.</summary>
    public float[] Samples { get; }

    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>Host-side cache (the loaded sound); never touched by the game.</summary>
    public object? NativeHandle { get; set; }
}

/// <summary>Where sound goes: the speakers on the desktop, a log in tests.</summary>
public interface IAudioOutput
{
    void Play(AudioSource source, AudioClip clip);
    void Stop(AudioSource source);
}

/// <summary>Plays nothing and says nothing.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public void Play(AudioSource source, AudioClip clip) { }
    public void Stop(AudioSource source) { }
}

/// <summary>Remembers every call, for tests.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    public List<string> Log { get; } = new();

    /// <summary>Names of the clips played, in order.</summary>
    public List<string> Played { get; } = new();

    public int Stops { get; private set; }

    public void Play(AudioSource source, AudioClip clip)
    {
        Log.Add("play " + clip.Name);
        Played.Add(clip.Name);
    }

    public void Stop(AudioSource source)
    {
        Log.Add("stop");
        Stops++;
    }

    public void Clear()
    {
        Log.Clear();
        Played.Clear();
        Stops = 0;
    }
}

/// <summary>A source that can stop what it plays and play a clip once.</summary>
public sealed class AudioSource
{
    public AudioSource(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }

    /// <summary>Volume 0..1 applied by the output.</summary>
    public float Volume { get; init; } = 1f;

    public void Stop() => Owner.World.Audio.Stop(this);

    public void PlayOnce(AudioClip clip) => Owner.World.Audio.Play(this, clip);
}
