using System.Runtime.CompilerServices;

namespace Kovir.Engine.Content;

/// <summary>
/// Addressed content: object templates and scenes loaded by key, with status and progress, plus the seams of
/// downloadable content. A key is the name of a registered template or scene, or an address given with
/// <see cref="RegisterAddress"/>. With no remote provider configured everything is built in: download sizes are 0
/// and downloads succeed at once. An unknown key fails at once with a log line naming it.
/// Every runtime has its own state; the static members speak to the current runtime.
/// </summary>
public static class ContentSystem
{
    public const string LoadPathSetting = "content.loadPath";

    private static readonly ConditionalWeakTable<Runtime, State> States = new();

    private sealed class State
    {
        public readonly Runtime Runtime;
        public readonly Dictionary<string, string> Addresses = new(StringComparer.Ordinal);
        public readonly List<(ContentHandle<ObjectTemplate> handle, ObjectTemplate template, int framesLeft)> Pending = new();
        public readonly List<(ContentHandle<ObjectTemplate> load, ContentHandle<SceneObject> instance, Transform? parent)> Instantiations = new();
        public IRemoteContentProvider? Provider;
        public int TemplateLoadFrames = 1;

        public State(Runtime runtime)
        {
            Runtime = runtime;
            runtime.InputStage += Tick;
        }

        private void Tick()
        {
            for (int i = 0; i < Pending.Count; i++)
            {
                var (handle, template, left) = Pending[i];
                if (--left > 0)
                {
                    Pending[i] = (handle, template, left);
                    handle.ReportProgress(1f - (float)left / Math.Max(1, TemplateLoadFrames + 1));
                    continue;
                }
                Pending.RemoveAt(i--);
                handle.Complete(template);
            }
        }
    }

    private static State S => States.GetValue(Runtime.Current, r => new State(r));

    /// <summary>The provider of downloadable content; null means everything is built in.</summary>
    public static IRemoteContentProvider? RemoteProvider
    {
        get => S.Provider;
        set => S.Provider = value;
    }

    /// <summary>Where remote content loads from (the setting "content.loadPath"); empty when not set.</summary>
    public static string LoadPath => Runtime.Current.Settings.Get(LoadPathSetting);

    /// <summary>Frames a template load takes before it succeeds (at least 1, so callers always poll once).</summary>
    public static int TemplateLoadFrames
    {
        get => S.TemplateLoadFrames;
        set => S.TemplateLoadFrames = Math.Max(1, value);
    }

    /// <summary>Makes a key stand for a registered template or scene of another name.</summary>
    public static void RegisterAddress(string key, string name) => S.Addresses[key] = name;

    private static string Resolve(string key) => S.Addresses.TryGetValue(key, out var name) ? name : key;

    public static bool HasTemplate(string key) => !string.IsNullOrEmpty(key) && Runtime.Current.Resources.HasTemplate(Resolve(key));

    public static bool HasScene(string key) => !string.IsNullOrEmpty(key) && Runtime.Current.HasScene(Resolve(key));

    // ------------------------------------------------------------------ templates and scenes

    /// <summary>Loads a template by key; it succeeds after <see cref="TemplateLoadFrames"/> frames.</summary>
    public static ContentHandle<ObjectTemplate> LoadTemplateAsync(string key)
    {
        var s = S;
        var handle = new ContentHandle<ObjectTemplate>(key);
        var template = string.IsNullOrEmpty(key) ? null : s.Runtime.Resources.LoadTemplate(Resolve(key));
        if (template == null)
        {
            handle.Fail($"Content load failed: no template is registered under the key '{key}'.");
            return handle;
        }
        s.Pending.Add((handle, template, s.TemplateLoadFrames));
        return handle;
    }

    /// <summary>Loads a template by key and places a copy of it under the parent (or at the active scene's root).</summary>
    public static ContentHandle<SceneObject> InstantiateAsync(string key, Transform? parent = null)
    {
        var load = LoadTemplateAsync(key);
        var handle = new ContentHandle<SceneObject>(key);
        var runtime = Runtime.Current;
        load.Completed += l =>
        {
            if (l.Status != ContentStatus.Succeeded || l.Result == null)
            {
                handle.Fail($"Content instantiation failed for the key '{key}': {l.Error}");
                return;
            }
            if (parent != null && parent.SceneObject.IsDestroyed)
            {
                handle.Fail($"Content instantiation failed for the key '{key}': the parent was destroyed.");
                return;
            }
            handle.Complete(runtime.Instantiate(l.Result, parent));
        };
        return handle;
    }

    /// <summary>
    /// Loads a scene by key in the background. Without activation on load, progress holds at 0.9 until
    /// <see cref="SceneLoadHandle.ActivateAsync"/>. The priority is accepted for callers that give one; loads run in order.
    /// </summary>
    public static SceneLoadHandle LoadSceneAsync(string key, LoadSceneMode mode = LoadSceneMode.Single, bool activateOnLoad = true, int priority = 100)
    {
        _ = priority;
        var runtime = Runtime.Current;
        if (!HasScene(key))
        {
            var failed = new SceneLoadHandle(key, null);
            failed.Fail($"Content load failed: no scene is registered under the key '{key}'.");
            return failed;
        }
        var op = runtime.LoadSceneAsync(Resolve(key), mode)!;
        op.AllowSceneActivation = activateOnLoad;
        var handle = new SceneLoadHandle(key, op);
        op.Completed += o =>
        {
            Scene? scene = null;
            foreach (var sc in runtime.LoadedScenes)
                if (sc.Name == o.SceneName) scene = sc;
            if (scene != null) handle.Complete(scene);
            else handle.Fail($"Content load failed: the scene of the key '{key}' did not stay loaded.");
        };
        return handle;
    }

    /// <summary>Unloads the scene a finished scene handle loaded, and releases the handle.</summary>
    public static void UnloadScene(SceneLoadHandle handle)
    {
        if (handle.Result is { } scene && scene.IsLoaded) Runtime.Current.UnloadScene(scene);
        Release(handle);
    }

    /// <summary>Lets go of a handle: its result must not be used any more. Releasing twice is logged and ignored.</summary>
    public static void Release(ContentHandle? handle)
    {
        if (handle == null) return;
        if (!handle.IsValid)
        {
            EngineLog.Warning($"Content handle for the key '{handle.Key}' was released twice.");
            return;
        }
        S.Pending.RemoveAll(p => p.handle == handle);
        if (handle is not SceneLoadHandle && handle is not ContentHandle<ObjectTemplate> && handle is not ContentHandle<SceneObject>)
            S.Provider?.Release(handle);
        handle.Invalidate();
    }

    // ------------------------------------------------------------------ downloadable content

    /// <summary>Initialises the content system (and the provider when there is one).</summary>
    public static ContentHandle<bool> InitializeAsync() => InitializeAsyncFrom(LoadPath);

    /// <summary>Initialises the content system over the given load path.</summary>
    public static ContentHandle<bool> InitializeAsyncFrom(string loadPath)
    {
        var provider = S.Provider;
        if (provider != null) return provider.Initialize(loadPath);
        var handle = new ContentHandle<bool>("");
        handle.Complete(true);
        return handle;
    }

    /// <summary>Bytes still to download for the key; built-in content needs none.</summary>
    public static ContentHandle<long> GetDownloadSizeAsync(string key)
    {
        var provider = S.Provider;
        if (provider != null) return provider.GetDownloadSize(key);
        var handle = new ContentHandle<long>(key);
        handle.Complete(0L);
        return handle;
    }

    /// <summary>Downloads what the key needs; built-in content succeeds at once.</summary>
    public static DownloadHandle DownloadDependenciesAsync(string key)
    {
        var provider = S.Provider;
        if (provider != null) return provider.DownloadDependencies(key);
        var handle = new DownloadHandle(key);
        handle.Complete(true);
        return handle;
    }

    /// <summary>Forgets the key's cached downloads; with built-in content there is nothing to clear.</summary>
    public static ContentHandle<bool> ClearDependencyCacheAsync(string key)
    {
        var provider = S.Provider;
        if (provider != null) return provider.ClearDependencyCache(key);
        var handle = new ContentHandle<bool>(key);
        handle.Complete(false);
        return handle;
    }

    /// <summary>Unloads every downloaded content group (nothing without a provider).</summary>
    public static void UnloadAll() => S.Provider?.UnloadAll();

    /// <summary>Unloads the downloaded content group of the key alone (nothing without a provider).</summary>
    public static void Unload(string key) => S.Provider?.Unload(key);
}
