namespace Kovir.Engine.Rendering;

/// <summary>
/// One animation an <see cref="Animator"/> can play: a length, a sampler that poses the animated object at a time
/// (seconds from the clip's start), and events called once each as the clip passes their times.
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, Action<Transform, float>? sample = null, bool loop = false)
    {
        Name = name;
        Length = MathF.Max(0f, length);
        Sample = sample;
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public Action<Transform, float>? Sample { get; }
    public List<(float time, Action action)> Events { get; } = new();

    /// <summary>Adds an event called when the clip reaches <paramref name="time"/>; returns the clip.</summary>
    public AnimationClip On(float time, Action action)
    {
        Events.Add((time, action));
        return this;
    }
}

/// <summary>
/// A small state player: named triggers start clips. Firing a trigger with no clip does nothing; a clip that
/// ends without looping holds its last pose. A disabled animator does not advance.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<int, AnimationClip> _clips = new();
    private AnimationClip? _playing;
    private float _time;

    /// <summary>A name's trigger key; stable across processes.</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            int h = (int)2166136261;
            foreach (char c in name) h = (h ^ c) * 16777619;
            return h;
        }
    }

    /// <summary>The transform the clips pose; the animator's own when not set.</summary>
    public Transform? Target { get; set; }
    /// <summary>Multiplies the clip time.</summary>
    public float Speed { get; set; } = 1f;
    public AnimationClip? Playing => _playing;
    public float PlayTime => _time;
    public bool IsPlaying => _playing != null && (_playing.Loop || _time < _playing.Length);
    /// <summary>The last trigger fired, also one with no clip.</summary>
    public int LastTrigger { get; private set; }

    public Animator AddClip(string trigger, AnimationClip clip)
    {
        _clips[StringToHash(trigger)] = clip;
        return this;
    }

    public bool HasClip(string trigger) => _clips.ContainsKey(StringToHash(trigger));

    public void SetTrigger(string trigger) => SetTrigger(StringToHash(trigger));

    public void SetTrigger(int hash)
    {
        LastTrigger = hash;
        if (!_clips.TryGetValue(hash, out var clip)) return;
        _playing = clip;
        _time = 0f;
        clip.Sample?.Invoke(Target ?? Transform, 0f);
        Fire(clip, float.NegativeInfinity, 0f);
    }

    /// <summary>Stops the clip where it is.</summary>
    public void Stop() => _playing = null;

    public override void Update() => Advance(Time.DeltaTime * Speed);

    /// <summary>Moves the playing clip on by <paramref name="dt"/> seconds, calling the events it passes.</summary>
    public void Advance(float dt)
    {
        var clip = _playing;
        if (clip == null || dt <= 0f) return;
        if (!clip.Loop && _time >= clip.Length) return;
        float from = _time;
        _time += dt;
        if (clip.Loop && clip.Length > 0f)
        {
            while (_time >= clip.Length)
            {
                Fire(clip, from, clip.Length);
                if (_playing != clip) return;
                _time -= clip.Length;
                from = float.NegativeInfinity;
            }
            Fire(clip, from, _time);
        }
        else
        {
            _time = MathF.Min(_time, clip.Length);
            Fire(clip, from, _time);
        }
        if (_playing == clip && !IsDestroyed) clip.Sample?.Invoke(Target ?? Transform, _time);
    }

    // events in (from, to]; the one at time 0 fires when the clip starts
    private void Fire(AnimationClip clip, float from, float to)
    {
        for (int i = 0; i < clip.Events.Count; i++)
        {
            var (t, action) = clip.Events[i];
            if (t > from && t <= to) action();
            if (_playing != clip) return;
        }
    }
}
