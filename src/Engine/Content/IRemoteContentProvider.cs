namespace Kovir.Engine.Content;

/// <summary>
/// Where downloadable content comes from (a remote content module fills this in). Every operation returns
/// a handle that the provider completes later, on the main thread; the content system only forwards.
/// </summary>
public interface IRemoteContentProvider
{
    /// <summary>Prepares the provider (catalogs and so on); the handle's result tells whether it is ready.</summary>
    ContentHandle<bool> Initialize(string loadPath);

    /// <summary>Bytes still to download for the key; 0 when everything is on the device.</summary>
    ContentHandle<long> GetDownloadSize(string key);

    /// <summary>Downloads everything the key needs, reporting progress; the result tells whether it succeeded.</summary>
    DownloadHandle DownloadDependencies(string key);

    /// <summary>Forgets the cached downloads of the key; the result tells whether something was cleared.</summary>
    ContentHandle<bool> ClearDependencyCache(string key);

    /// <summary>Lets go of what a handle of this provider holds.</summary>
    void Release(ContentHandle handle);

    /// <summary>Unloads every loaded content group and the objects loaded from them.</summary>
    void UnloadAll();

    /// <summary>Unloads the content group of the key alone; other groups stay loaded.</summary>
    void Unload(string key) { }
}
