namespace Project.Scripts.UI;

public enum ContentLoadStatus { Loading = 0, Succeeded = 1, Failed = 2 }

/// <summary>One load of a screen template by content key; the screen manager polls it once per frame.</summary>
public sealed class ScreenLoadHandle
{
    public ScreenLoadHandle(string key) => Key = key;

    public string Key { get; }
    public ContentLoadStatus Status { get; private set; }
    public ObjectTemplate? Result { get; private set; }
    /// <summary>Why the load failed.</summary>
    public string Error { get; private set; } = "";
    public bool IsDone => Status != ContentLoadStatus.Loading;

    public void Succeed(ObjectTemplate template)
    {
        Result = template;
        Status = ContentLoadStatus.Succeeded;
    }

    public void Fail(string error)
    {
        Error = error;
        Status = ContentLoadStatus.Failed;
    }
}

/// <summary>Where screen templates come from, by content key.</summary>
public interface IScreenContent
{
    ScreenLoadHandle LoadTemplate(string key);
    /// <summary>Gives back a template the caller no longer needs.</summary>
    void Release(string key);
}

/// <summary>Screen templates from the built-in resources: a load finishes at once, an unknown key fails.</summary>
public sealed class ResourceScreenContent : IScreenContent
{
    public ScreenLoadHandle LoadTemplate(string key)
    {
        var handle = new ScreenLoadHandle(key);
        var template = string.IsNullOrEmpty(key) ? null : Resources.Load(key);
        if (template != null) handle.Succeed(template);
        else handle.Fail("no template of that name is registered");
        return handle;
    }

    public void Release(string key) { }
}

/// <summary>Screen templates through the engine's content system, by address; handles are kept until released.</summary>
public sealed class ContentSystemScreenContent : IScreenContent
{
    private readonly Dictionary<string, Kovir.Engine.Content.ContentHandle<ObjectTemplate>> _handles = new(StringComparer.Ordinal);

    public ScreenLoadHandle LoadTemplate(string key)
    {
        var handle = new ScreenLoadHandle(key);
        if (string.IsNullOrEmpty(key)) { handle.Fail("no content key"); return handle; }
        var load = Kovir.Engine.Content.ContentSystem.LoadTemplateAsync(key);
        _handles[key] = load;
        void Finish(Kovir.Engine.Content.ContentHandle<ObjectTemplate> h)
        {
            if (h.Status == Kovir.Engine.Content.ContentStatus.Succeeded && h.Result != null) handle.Succeed(h.Result);
            else handle.Fail(h.Error ?? "the content system could not load it");
        }
        if (load.IsDone) Finish(load);
        else load.Completed += Finish;
        return handle;
    }

    public void Release(string key)
    {
        if (_handles.Remove(key, out var h)) Kovir.Engine.Content.ContentSystem.Release(h);
    }
}

/// <summary>The current source of screen templates (the engine's content system unless replaced).</summary>
public static class ScreenContent
{
    private static readonly RuntimeLocal<IScreenContent> SourceSlot = new(static () => new ContentSystemScreenContent());
    private static IScreenContent _source { get => SourceSlot.Value; set => SourceSlot.Value = value; }

    public static IScreenContent Source
    {
        get => _source;
        set => _source = value ?? new ContentSystemScreenContent();
    }
}
