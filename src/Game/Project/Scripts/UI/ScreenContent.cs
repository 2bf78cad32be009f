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

/// <summary>The current source of screen templates (built-in resources unless replaced).</summary>
public static class ScreenContent
{
    private static IScreenContent _source = new ResourceScreenContent();

    static ScreenContent()
    {
        Runtime.RegisterStaticReset(() => _source = new ResourceScreenContent());
    }

    public static IScreenContent Source
    {
        get => _source;
        set => _source = value ?? new ResourceScreenContent();
    }
}
