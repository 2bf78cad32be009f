using System.IO.Compression;

namespace QVP.RemoteContent;

/// <summary>
/// Unpacks a content bundle (a zip of data files) into a folder. Only data files are taken (JSON and text);
/// an entry that would land outside the folder, a link, or anything else refuses the whole bundle, and nothing
/// of it is left behind.
/// </summary>
public static class BundleArchive
{
    private static readonly string[] DataExtensions = { ".json", ".txt" };

    /// <summary>Unpacks into <paramref name="folder"/> (replacing it); false with the reason when the bundle is refused.</summary>
    public static bool TryUnpack(string zipPath, string folder, long maxBytes, out string problem)
    {
        problem = "";
        string root = Path.GetFullPath(folder);
        string temp = root + "." + Guid.NewGuid().ToString("N") + ".part";
        try
        {
            Directory.CreateDirectory(temp);
            long total = 0;
            using (var archive = ZipFile.OpenRead(zipPath))
            {
                foreach (var entry in archive.Entries)
                {
                    if (!TryTarget(temp, entry, out var target, out problem)) return false;
                    if (target == null) continue; // a folder entry
                    total += entry.Length;
                    if (entry.Length < 0 || total > maxBytes)
                    {
                        problem = "the bundle unpacks to more than " + maxBytes + " bytes";
                        return false;
                    }
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    using var input = entry.Open();
                    using var output = new FileStream(target, FileMode.CreateNew, FileAccess.Write);
                    CopyBounded(input, output, entry.Length);
                }
            }
            if (Directory.Exists(root)) Directory.Delete(root, true);
            Directory.Move(temp, root);
            return true;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = "the bundle is not a readable archive (" + ex.Message + ")";
            return false;
        }
        finally
        {
            try { if (Directory.Exists(temp)) Directory.Delete(temp, true); }
            catch (IOException) { }
        }
    }

    // the file an entry unpacks to; null for a folder entry; false when the entry is refused
    private static bool TryTarget(string root, ZipArchiveEntry entry, out string? target, out string problem)
    {
        target = null;
        problem = "";
        string name = entry.FullName.Replace('\\', '/');
        int unixType = (entry.ExternalAttributes >> 16) & 0xF000;
        if (unixType == 0xA000)
        {
            problem = "the bundle entry '" + name + "' is a link";
            return false;
        }
        if (name.Length == 0 || name.StartsWith('/') || name.Contains('\0') || Path.IsPathRooted(name) || name.Contains(':'))
        {
            problem = "the bundle entry '" + name + "' has a rooted name";
            return false;
        }
        string full = Path.GetFullPath(Path.Combine(root, name));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            problem = "the bundle entry '" + name + "' leads out of its folder";
            return false;
        }
        if (name.EndsWith('/')) return true;
        if (Array.IndexOf(DataExtensions, Path.GetExtension(name).ToLowerInvariant()) < 0)
        {
            problem = "the bundle entry '" + name + "' is not a data file";
            return false;
        }
        target = full;
        return true;
    }

    private static void CopyBounded(Stream input, Stream output, long length)
    {
        var buffer = new byte[81920];
        long left = length;
        int n;
        while ((n = input.Read(buffer, 0, (int)Math.Min(buffer.Length, left + 1))) > 0)
        {
            left -= n;
            if (left < 0) throw new InvalidDataException("an entry holds more than it says");
            output.Write(buffer, 0, n);
        }
    }
}
