using System.Collections;
using QVP.Core.Networking;

namespace QVP.Core.DataManagement;

/// <summary>
/// Files and directories under the app's data directory. Every path is relative to that directory;
/// a rooted path, or one that leads out of it (also through a symbolic link), is refused. A file that is
/// written must lie strictly inside the directory. Files are written to a temporary file beside the target
/// and moved into place, so a file that exists is always complete.
/// </summary>
public static class Storage
{
    private static readonly string[] ImageExtensions = { ".png", ".jpg", ".jpeg", ".gif" };
    private static readonly string[] VideoExtensions = { ".mp4" };

    /// <summary>The app's data directory, as a full path.</summary>
    public static string DataPath
    {
        get
        {
            string root = Application.PersistentDataPath;
            if (string.IsNullOrEmpty(root)) throw new InvalidOperationException("The app has no data directory.");
            return Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        }
    }

    public static bool DirExists(string dir) => TryResolve(dir, out var full) && Directory.Exists(full);

    public static bool FileExists(string file) => TryResolve(file, out var full) && File.Exists(full);

    public static void DirCreate(string dir) => Directory.CreateDirectory(GetFullPath(dir));

    /// <summary>The full path of a relative path; throws for a rooted or escaping one.</summary>
    public static string GetFullPath(string file)
    {
        if (!TryResolve(file, out var full))
            throw new UnauthorizedAccessException($"Path '{file}' is outside the app's data directory.");
        return full;
    }

    /// <summary>Creates the parent directory of the file when missing. A path under the data directory is taken as full.</summary>
    public static void EnsureDir(string file)
    {
        string full = IsUnderDataPath(file, out var inside) ? inside : GetFullPath(file);
        string? parent = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(parent) && !Directory.Exists(parent)) Directory.CreateDirectory(parent);
    }

    public static bool SupportedImageExists(string dir) => HasFileWithExtension(dir, ImageExtensions);

    public static bool SupportedVideoExists(string dir) => HasFileWithExtension(dir, VideoExtensions);

    private static bool HasFileWithExtension(string dir, string[] extensions)
    {
        foreach (var f in Directory.EnumerateFiles(GetFullPath(dir)))
            if (Array.IndexOf(extensions, Path.GetExtension(f).ToLowerInvariant()) >= 0) return true;
        return false;
    }

    /// <summary>Deletes the directory and everything in it; failures are logged, never thrown.</summary>
    public static void DirDelete(string dir)
    {
        try
        {
            string full = GetDeletablePath(dir);
            if (Directory.Exists(full)) Directory.Delete(full, true);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    public static void DirReset(string dir)
    {
        string full = GetDeletablePath(dir);
        if (Directory.Exists(full)) DirDelete(dir);
        Directory.CreateDirectory(full);
    }

    // ---------------------------------------------------------------- downloads

    /// <summary>Downloads the address into the file (replacing an earlier one); logs a failure and writes nothing.</summary>
    public static IEnumerator DownloadFile(string url, string file)
    {
        if (!TryResolveFileTarget(file, out var full))
        {
            EngineLog.Error($"Refused download into '{file}': not a file inside the app's data directory. {url}");
            yield break;
        }
        EnsureDir(full);
        using var request = ServiceRequestLimits.ForDownload(WebRequest.DownloadFile(url, full));
        yield return request.SendWebRequest();
        if (request.Error != null) EngineLog.Error(request.Error + " " + url);
    }

    /// <summary>Downloads an image and writes its bytes into the file; a body that is no image is refused.</summary>
    public static IEnumerator DownloadTexture(string url, string file)
    {
        if (!TryResolveFileTarget(file, out var full))
        {
            EngineLog.Error($"Refused download into '{file}': not a file inside the app's data directory. {url}");
            yield break;
        }
        using var request = ServiceRequestLimits.ForDownload(WebRequest.GetTexture(url));
        yield return request.SendWebRequest();
        if (request.Error != null)
        {
            EngineLog.Error(request.Error + " " + url);
            yield break;
        }
        EnsureDir(full);
        var write = WriteAllBytesAsync(full, request.DownloadedBytes ?? Array.Empty<byte>());
        yield return write;
        if (write.Exception != null) EngineLog.Exception(write.Exception.GetBaseException());
    }

    /// <summary>Downloads straight into the full path; the directory must exist.</summary>
    public static IEnumerator DownloadFile2(string url, string file)
    {
        if (!TryResolveFileTarget(file, out var full))
        {
            EngineLog.Error($"Refused download into '{file}': not a file inside the app's data directory. {url}");
            yield break;
        }
        using var request = ServiceRequestLimits.ForDownload(WebRequest.DownloadFile(url, full));
        yield return request.SendWebRequest();
        if (request.Error != null)
        {
            EngineLog.Error(request.Error + " " + url);
            yield break;
        }
        EngineLog.Info("File downloaded: " + url + " -> " + full);
    }

    // ---------------------------------------------------------------- textures

    /// <summary>Starts writing the texture (PNG for a ".png" path, else JPEG) in the background and returns at once.</summary>
    public static Task SaveTexture2D(Texture2D texture, string file)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!TryResolveFileTarget(file, out var full))
            throw new UnauthorizedAccessException($"Path '{file}' is not a file inside the app's data directory.");
        EnsureDir(full);
        byte[] bytes = file.EndsWith(".png", StringComparison.OrdinalIgnoreCase)
            ? ImageConversion.EncodeToPNG(texture)
            : ImageConversion.EncodeToJPG(texture);
        return Task.Run(async () =>
        {
            try { await WriteAllBytesAsync(full, bytes).ConfigureAwait(false); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Exception(ex);
            }
        });
    }

    public static Texture2D LoadTexture2D(string file)
    {
        var bytes = File.ReadAllBytes(GetFullPath(file));
        var texture = new Texture2D(4, 4);
        if (!ImageConversion.TryLoadImage(texture, bytes, out var error))
            throw new InvalidDataException($"'{file}' is not a supported image: {error}.");
        texture.Compress(true);
        return texture;
    }

    /// <summary>Reads the file as an image download and hands the texture (or null on an error) to the callback.</summary>
    public static IEnumerator LoadTexture(string file, Action<Texture2D?> onComplete)
    {
        string address;
        try { address = new Uri(GetFullPath(file)).AbsoluteUri; }
        catch (UnauthorizedAccessException ex)
        {
            EngineLog.Error(ex.Message);
            EngineLog.Error(file);
            onComplete?.Invoke(null);
            yield break;
        }
        using var request = ServiceRequestLimits.ForDownload(WebRequest.GetTexture(address));
        yield return request.SendWebRequest();
        if (request.Error != null)
        {
            EngineLog.Error(request.Error);
            EngineLog.Error(address);
            onComplete?.Invoke(null);
            yield break;
        }
        onComplete?.Invoke(request.Texture);
    }

    // ---------------------------------------------------------------- paths and writes

    /// <summary>Writes through a temporary file beside the target, then moves it into place.</summary>
    public static async Task WriteAllBytesAsync(string fullPath, byte[] bytes)
    {
        string temp = fullPath + "." + Guid.NewGuid().ToString("N") + ".part";
        try
        {
            await using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            {
                await stream.WriteAsync(bytes).ConfigureAwait(false);
                await stream.FlushAsync().ConfigureAwait(false);
            }
            File.Move(temp, fullPath, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>Resolves a relative path inside the data directory; false for a rooted or escaping path, also one that a symbolic link leads out.</summary>
    public static bool TryResolve(string? relative, out string full)
    {
        full = "";
        if (relative == null || relative.IndexOf('\0') >= 0 || Path.IsPathRooted(relative)) return false;
        string root = DataPath;
        string candidate = Path.GetFullPath(Path.Combine(root, relative));
        if (!IsInside(root, candidate)) return false;
        if (!TryRealPath(root, out var realRoot) || !TryRealPath(candidate, out var real) || !IsInside(realRoot, real)) return false;
        full = candidate;
        return true;
    }

    /// <summary>
    /// Resolves the target of a file write: a path strictly inside the data directory after every symbolic link
    /// on it is resolved, that is not a directory. The full path returned is that resolved one.
    /// </summary>
    public static bool TryResolveFileTarget(string? relative, out string full)
    {
        full = "";
        if (relative == null || relative.IndexOf('\0') >= 0 || Path.IsPathRooted(relative) || Path.EndsInDirectorySeparator(relative)) return false;
        string root = DataPath;
        string candidate = Path.GetFullPath(Path.Combine(root, relative));
        if (!IsInside(root, candidate) || string.Equals(candidate, root, PathComparison)) return false;
        if (!TryRealPath(root, out var realRoot) || !TryRealPath(candidate, out var real)) return false;
        if (!real.StartsWith(realRoot + Path.DirectorySeparatorChar, PathComparison) || Directory.Exists(real)) return false;
        full = real;
        return true;
    }

    // the path with every symbolic link on it resolved; the parts that do not exist yet stay as they are
    private static bool TryRealPath(string path, out string real)
    {
        try
        {
            real = RealPath(Path.GetFullPath(path), 0);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            real = "";
            return false;
        }
    }

    private static string RealPath(string full, int depth)
    {
        if (depth > 32) throw new IOException("Too many levels of symbolic links.");
        string current = Path.GetPathRoot(full)!;
        foreach (var part in full[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            string next = Path.Combine(current, part);
            string? link = new FileInfo(next).LinkTarget;
            current = link == null ? next : RealPath(Path.GetFullPath(link, current), depth + 1);
        }
        return Path.TrimEndingDirectorySeparator(current);
    }

    private static bool IsUnderDataPath(string path, out string full)
    {
        full = "";
        if (!Path.IsPathRooted(path)) return false;
        string root = DataPath;
        string candidate = Path.GetFullPath(path);
        if (!IsInside(root, candidate)) return false;
        full = candidate;
        return true;
    }

    private static bool IsInside(string root, string candidate) =>
        string.Equals(candidate, root, PathComparison) ||
        candidate.StartsWith(root + Path.DirectorySeparatorChar, PathComparison);

    // the data directory itself is never deleted or reset
    private static string GetDeletablePath(string dir)
    {
        string full = GetFullPath(dir);
        if (string.Equals(full, DataPath, PathComparison))
            throw new UnauthorizedAccessException("The app's data directory itself cannot be deleted.");
        return full;
    }

    private static StringComparison PathComparison =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
}
