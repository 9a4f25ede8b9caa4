using System.Numerics;

namespace Quendal.Engine;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InOutSine,
    OutBack,
    /// <summary>Holds the previous value until the key's time, then jumps.</summary>
    Step,
}

public static class Easing
{
    public static float Apply(Ease ease, float t)
    {
        t = MathX.Clamp01(t);
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.OutBack:
                const float C1 = 1.70158f;
                const float C3 = C1 + 1f;
                return 1f + C3 * MathF.Pow(t - 1f, 3f) + C1 * MathF.Pow(t - 1f, 2f);
            case Ease.Step: return t >= 1f ? 1f : 0f;
            default: return t;
        }
    }
}

public enum TrackProperty
{
    LocalPosition,
    LocalRotation,
    LocalScale,
    /// <summary>The label's colour, or else the renderer's own material colour.</summary>
    Color,
    /// <summary>Only the alpha of the label or of the renderer's own material.</summary>
    Alpha,
}

/// <summary>A key: at <see cref="Time"/> the property reaches <see cref="Value"/>, eased on the way there.</summary>
public readonly record struct Keyframe(float Time, Vector4 Value, Ease Ease = Ease.InOutQuad);

/// <summary>One animated property. Rotation keys hold Euler degrees in x, y, z.</summary>
public sealed class Track
{
    public Track(TrackProperty property, IReadOnlyList<Keyframe> keys, bool relative = false, string? childPath = null, bool fromCurrent = false)
    {
        if (relative && fromCurrent)
        {
            throw new ArgumentException("A track is either relative or starts from the current value.");
        }
        FromCurrent = fromCurrent;
        if (keys.Count == 0)
        {
            throw new ArgumentException("A track needs at least one key.", nameof(keys));
        }
        Property = property;
        Keys = keys.OrderBy(k => k.Time).ToArray();
        Relative = relative;
        ChildPath = childPath;
    }

    public TrackProperty Property { get; }
    public IReadOnlyList<Keyframe> Keys { get; }

    /// <summary>
    /// Position keys are added to, rotation keys turn from, the value the object had when the
    /// clip started — so that a turn can continue from wherever the object stands.
    /// </summary>
    public bool Relative { get; }

    /// <summary>Name of a direct child to animate instead of the clip's own object.</summary>
    public string? ChildPath { get; }

    /// <summary>
    /// The first key's value is replaced by what the object had when the clip started, so that a
    /// move towards a place begins wherever the object stands (position tracks).
    /// </summary>
    public bool FromCurrent { get; }

    public float Duration => Keys[^1].Time;

    /// <summary>
    /// Clip times are sums of frame times and carry their rounding; a time this close to a key
    /// counts as the key's own, so that a key's value is reached exactly in its frame.
    /// </summary>
    public const float KeyTolerance = 1e-5f;

    public Vector4 Sample(float time) => Sample(time, null);

    public Vector4 Sample(float time, Vector4? firstValue)
    {
        var keys = Keys;
        if (time <= keys[0].Time + KeyTolerance)
        {
            return firstValue ?? keys[0].Value;
        }
        for (int i = 1; i < keys.Count; i++)
        {
            var b = keys[i];
            if (time < b.Time - KeyTolerance)
            {
                var a = keys[i - 1];
                if (i == 1 && firstValue.HasValue)
                {
                    a = a with { Value = firstValue.Value };
                }
                float span = b.Time - a.Time;
                float t = span <= 0f ? 1f : (time - a.Time) / span;
                return Vector4.Lerp(a.Value, b.Value, Easing.Apply(b.Ease, t));
            }
            if (time <= b.Time + KeyTolerance)
            {
                return b.Value;
            }
        }
        return keys[^1].Value;
    }
}

/// <summary>A named set of tracks played together.</summary>
public sealed class AnimationClip
{
    private readonly List<Track> tracks = new();

    public AnimationClip(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<Track> Tracks => tracks;
    public float Duration { get; private set; }

    public AnimationClip Add(Track track)
    {
        tracks.Add(track);
        Duration = MathF.Max(Duration, track.Duration);
        return this;
    }

    public AnimationClip Position(params Keyframe[] keys) => Add(new Track(TrackProperty.LocalPosition, keys));
    public AnimationClip PositionBy(params Keyframe[] keys) => Add(new Track(TrackProperty.LocalPosition, keys, relative: true));

    /// <summary>Moves from wherever the object is when the clip starts to the given place.</summary>
    public AnimationClip PositionTo(float duration, Vector3 target, Ease ease = Ease.InOutCubic) =>
        Add(new Track(TrackProperty.LocalPosition, new[] { Key(0f, target), Key(duration, target, ease) }, fromCurrent: true));
    public AnimationClip Rotation(params Keyframe[] keys) => Add(new Track(TrackProperty.LocalRotation, keys));
    public AnimationClip RotationBy(params Keyframe[] keys) => Add(new Track(TrackProperty.LocalRotation, keys, relative: true));
    public AnimationClip Scale(params Keyframe[] keys) => Add(new Track(TrackProperty.LocalScale, keys));
    public AnimationClip Color(params Keyframe[] keys) => Add(new Track(TrackProperty.Color, keys));
    public AnimationClip Alpha(params Keyframe[] keys) => Add(new Track(TrackProperty.Alpha, keys));

    public static Keyframe Key(float time, Vector3 value, Ease ease = Ease.InOutQuad) => new(time, new Vector4(value, 0f), ease);
    public static Keyframe Key(float time, float value, Ease ease = Ease.InOutQuad) => new(time, new Vector4(value, 0f, 0f, 0f), ease);
    public static Keyframe Key(float time, Vector4 value, Ease ease = Ease.InOutQuad) => new(time, value, ease);
}

/// <summary>Plays an object's named clips. Advanced by the world after the frame hooks.</summary>
public sealed class Animator
{
    private readonly Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);
    private readonly List<Playing> playing = new();
    // Finished plays, kept to be reused: menus play their clips again and again.
    private readonly List<Playing> spare = new();

    private sealed class Playing
    {
        private bool fresh;
        private Vector3[] basePositions = Array.Empty<Vector3>();
        private Quaternion[] baseRotations = Array.Empty<Quaternion>();

        public AnimationClip Clip { get; private set; } = null!;

        public double Time { get; private set; }

        /// <summary>Plays from the start, each track's target taken from where it stands now.</summary>
        public void Start(AnimationClip clip, SceneObject owner)
        {
            Clip = clip;
            fresh = true;
            Time = 0;
            int n = clip.Tracks.Count;
            if (basePositions.Length != n)
            {
                basePositions = new Vector3[n];
                baseRotations = new Quaternion[n];
            }
            else
            {
                Array.Clear(basePositions);
                Array.Clear(baseRotations);
            }
            for (int i = 0; i < n; i++)
            {
                var target = TargetOf(owner, clip.Tracks[i]);
                if (target != null)
                {
                    basePositions[i] = target.LocalPosition;
                    baseRotations[i] = target.LocalRotation;
                }
            }
        }

        // A fresh play shows its first frame before its time moves.
        public void Step(float dt)
        {
            if (fresh)
            {
                fresh = false;
            }
            else
            {
                Time += dt;
            }
        }

        public Vector3 BasePosition(int track) => basePositions[track];

        public Quaternion BaseRotation(int track) => baseRotations[track];
    }

    public IReadOnlyCollection<AnimationClip> Clips => clips.Values;

    public Animator Add(AnimationClip clip)
    {
        clips[clip.Name] = clip;
        return this;
    }

    public bool Has(string name) => clips.ContainsKey(name);

    public bool IsPlaying(string name)
    {
        foreach (var p in playing)
        {
            if (p.Clip.Name == name)
            {
                return true;
            }
        }
        return false;
    }

    public bool IsPlayingAny => playing.Count > 0;

    /// <summary>Plays the clip from its start; a clip already playing starts over. Unknown names do nothing.</summary>
    public void Play(string name, SceneObject owner)
    {
        if (!clips.TryGetValue(name, out var clip))
        {
            return;
        }
        Stop(name);
        Playing p;
        if (spare.Count > 0)
        {
            p = spare[^1];
            spare.RemoveAt(spare.Count - 1);
        }
        else
        {
            p = new Playing();
        }
        p.Start(clip, owner);
        playing.Add(p);
    }

    /// <summary>Stops the clip where it stands.</summary>
    public void Stop(string name)
    {
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            if (playing[i].Clip.Name == name)
            {
                spare.Add(playing[i]);
                playing.RemoveAt(i);
            }
        }
    }

    public void StopAll()
    {
        spare.AddRange(playing);
        playing.Clear();
    }

    internal void Advance(SceneObject owner, float dt)
    {
        for (int i = 0; i < playing.Count; i++)
        {
            var p = playing[i];
            p.Step(dt);
            bool done = p.Time + Track.KeyTolerance >= p.Clip.Duration;
            Apply(owner, p, done ? p.Clip.Duration : (float)p.Time);
            if (done)
            {
                spare.Add(p);
                playing.RemoveAt(i);
                i--;
            }
        }
    }

    private static SceneObject? TargetOf(SceneObject owner, Track track)
    {
        if (track.ChildPath == null)
        {
            return owner;
        }
        // By index: this runs every frame of a clip, and a foreach over the list interface allocates.
        var children = owner.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].Name == track.ChildPath)
            {
                return children[i];
            }
        }
        return null;
    }

    private static void Apply(SceneObject owner, Playing p, float time)
    {
        var tracks = p.Clip.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            var target = TargetOf(owner, track);
            if (target == null)
            {
                continue;
            }
            var v = track.FromCurrent
                ? track.Sample(time, new Vector4(p.BasePosition(i), 0f))
                : track.Sample(time);
            switch (track.Property)
            {
                case TrackProperty.LocalPosition:
                    var pos = new Vector3(v.X, v.Y, v.Z);
                    target.LocalPosition = track.Relative ? p.BasePosition(i) + pos : pos;
                    break;
                case TrackProperty.LocalRotation:
                    var rot = MathX.Euler(v.X, v.Y, v.Z);
                    target.LocalRotation = track.Relative ? Quaternion.Normalize(rot * p.BaseRotation(i)) : rot;
                    break;
                case TrackProperty.LocalScale:
                    target.LocalScale = new Vector3(v.X, v.Y, v.Z);
                    break;
                case TrackProperty.Color:
                    if (target.Label != null)
                    {
                        target.Label.Color = v;
                    }
                    else if (target.Renderer != null)
                    {
                        target.Renderer.Material.Color = v;
                    }
                    break;
                case TrackProperty.Alpha:
                    if (target.Label != null)
                    {
                        var c = target.Label.Color;
                        target.Label.Color = new Vector4(c.X, c.Y, c.Z, v.X);
                    }
                    else if (target.Renderer != null)
                    {
                        var c = target.Renderer.Material.Color;
                        target.Renderer.Material.Color = new Vector4(c.X, c.Y, c.Z, v.X);
                    }
                    break;
            }
        }
    }

    internal Animator CloneFor()
    {
        var copy = new Animator();
        foreach (var c in clips.Values)
        {
            copy.Add(c);
        }
        return copy;
    }
}
