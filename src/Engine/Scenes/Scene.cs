namespace Kovir.Engine;

public enum LoadSceneMode { Single = 0, Additive = 1 }

/// <summary>A loaded scene: its name and root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, bool live)
    {
        Name = name;
        IsLive = live;
    }

    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    /// <summary>False while the scene is being built (its objects have not woken).</summary>
    public bool IsLive { get; internal set; }
    public IReadOnlyList<SceneObject> RootObjects => _roots;

    internal int RootIndexOf(SceneObject so) => _roots.IndexOf(so);

    internal void AddRoot(SceneObject so)
    {
        if (so.RootScene != null && so.RootScene != this) so.RootScene.RemoveRoot(so);
        so.RootScene = this;
        if (!_roots.Contains(so)) _roots.Add(so);
    }

    internal void RemoveRoot(SceneObject so)
    {
        _roots.Remove(so);
        if (so.RootScene == this) so.RootScene = null;
    }

    public override string ToString() => Name;
}

/// <summary>A background scene load. It reports progress up to 0.9 and holds there until activation is allowed.</summary>
public sealed class SceneLoadOperation : CustomWait
{
    internal SceneLoadOperation(string name, LoadSceneMode mode, int loadFrames)
    {
        SceneName = name;
        Mode = mode;
        LoadFrames = Math.Max(1, loadFrames);
    }

    public string SceneName { get; }
    public LoadSceneMode Mode { get; }
    internal int LoadFrames { get; }
    internal int FramesLoaded;
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    public event Action<SceneLoadOperation>? Completed;

    public override bool KeepWaiting => !IsDone;

    internal void RaiseCompleted() => Completed?.Invoke(this);
}
