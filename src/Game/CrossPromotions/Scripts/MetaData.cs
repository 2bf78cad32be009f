using System.Collections;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace QVP.CrossPromotions;

public interface IJsonParsable
{
    void Parse(JsonObject json);
}

/// <summary>The promotion metadata: placements per orientation and the promoted apps in order of preference.</summary>
public class MetaData
{
    public const string promosPath = "promos/";
    public const string SupportedVersion = "1.0";

    private static readonly QVLog logger = QVLog.QVP;

    public int plugin_version;
    public Placement[] Placements = Array.Empty<Placement>();
    public Placement[] PlacementsPortrait = Array.Empty<Placement>();
    public GameData[] GamesData = Array.Empty<GameData>();

    /// <summary>The metadata of a file of the supported version; null (and the cache flushed) for another version or a broken file.</summary>
    public static MetaData? Parse(JsonObject json)
    {
        try
        {
            var result = json["result"] as JsonObject ?? throw new FormatException("no \"result\" object");
            string version = TextOf(result["version"]);
            if (version != SupportedVersion)
            {
                logger.LogError("plugin_version mismatch. Supported version : " + SupportedVersion + ", given : " + version);
                MetadataFetchService.RejectStored();
                return null;
            }
            return new MetaData
            {
                plugin_version = (int)double.Parse(version, System.Globalization.CultureInfo.InvariantCulture),
                Placements = ParseArray<Placement>(result["placements"] as JsonArray),
                PlacementsPortrait = ParseArray<Placement>(result["placementsPortrait"] as JsonArray),
                GamesData = ParseArray<GameData>(result["gamesData"] as JsonArray),
            };
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or InvalidCastException or ArgumentException)
        {
            logger.LogError("Error in JSON parsing " + ex);
            return null;
        }
    }

    public static T[] ParseArray<T>(JsonArray? array) where T : IJsonParsable, new()
    {
        if (array == null) return Array.Empty<T>();
        var items = new T[array.Count];
        for (int i = 0; i < array.Count; i++)
        {
            var item = new T();
            item.Parse(array[i] as JsonObject ?? throw new FormatException("element " + i + " is not an object"));
            items[i] = item;
        }
        return items;
    }

    internal static string TextOf(JsonNode? node) => node switch
    {
        null => "",
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        _ => node.ToJsonString(),
    };
}

/// <summary>Where the box goes for one scene location.</summary>
public class Placement : IJsonParsable
{
    public string name = "";
    public Vector2 anchor;
    public Vector2 size;
    public Vector2 pivot;
    public Vector2 position;

    public void Parse(JsonObject json)
    {
        name = MetaData.TextOf(json["name"]);
        anchor = VectorOf(json["anchor"]);
        size = VectorOf(json["size"]);
        pivot = VectorOf(json["pivot"]);
        position = VectorOf(json["position"]);
    }

    /// <summary>{"x": x, "y": y} or [x, y]; anything else is (0, 0).</summary>
    public static Vector2 VectorOf(JsonNode? node)
    {
        try
        {
            return node switch
            {
                JsonObject o => new Vector2(Number(o["x"]), Number(o["y"])),
                JsonArray a when a.Count >= 2 => new Vector2(Number(a[0]), Number(a[1])),
                _ => Vector2.Zero,
            };
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException) { return Vector2.Zero; }
    }

    private static float Number(JsonNode? n) => n is JsonValue v && v.TryGetValue<double>(out var d) ? (float)d : 0f;
}

/// <summary>One promoted app, with its media and where they are cached.</summary>
public class GameData : IJsonParsable
{
    private static readonly QVLog logger = QVLog.QVP;

    public string packageId = "";
    public string downloadUrl = "";
    public string videoUrl = "";
    public string imageUrl = "";
    public string videoPath = "";
    public string imagePath = "";
    public Texture2D? imageTexture;

    public void Parse(JsonObject json)
    {
        packageId = MetaData.TextOf(json["packageId"]);
        downloadUrl = MetaData.TextOf(json["downloadUrl"]);
        videoUrl = MetaData.TextOf(json["videoUrl"]);
        imageUrl = MetaData.TextOf(json["imageUrl"]);
        videoPath = GetLocalPath(videoUrl);
        imagePath = GetLocalPath(imageUrl);
    }

    /// <summary>
    /// The cache file of a media address: "promos/", a hash of the address and the address's own extension, so
    /// no address can name a file outside the folder and two addresses that end alike do not share a file.
    /// </summary>
    public static string GetLocalPath(string url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        string ext = "";
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri)) ext = Path.GetExtension(uri.AbsolutePath);
        if (ext.Length > 6 || !ext.Skip(1).All(char.IsAsciiLetterOrDigit)) ext = "";
        return MetaData.promosPath + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)))[..32] + ext.ToLowerInvariant();
    }

    /// <summary>Only http and https media are fetched.</summary>
    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    public bool IsVideoCached => videoPath.Length > 0 && Storage.FileExists(videoPath);

    public bool IsImageCached => imageTexture != null;

    /// <summary>Makes sure the video file is cached and the image loaded; a failed download leaves no file.</summary>
    public IEnumerator CacheAsync()
    {
        Storage.DirCreate(MetaData.promosPath);
        if (videoPath.Length > 0 && !Storage.FileExists(videoPath) && IsWebAddress(videoUrl))
            yield return Storage.DownloadFile(videoUrl, videoPath);
        if (imageTexture != null || imagePath.Length == 0) yield break;
        if (!Storage.FileExists(imagePath))
        {
            if (!IsWebAddress(imageUrl)) yield break;
            yield return Storage.DownloadFile(imageUrl, imagePath);
            if (!Storage.FileExists(imagePath)) yield break;
        }
        try { imageTexture = Storage.LoadTexture2D(imagePath); }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            logger.LogError("Promotion image " + imagePath + " not loaded: " + ex.Message);
            imageTexture = null;
        }
    }
}
