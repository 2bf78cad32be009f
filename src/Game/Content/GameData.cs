using System.Reflection;

namespace Project.Content;

/// <summary>Data files shipped inside the game assembly (Content/Data).</summary>
public static class GameData
{
    private static readonly Assembly Assembly = typeof(GameData).Assembly;

    /// <summary>The text of a shipped data file, or null when there is none by that name.</summary>
    public static string? ReadText(string name)
    {
        using var stream = Assembly.GetManifestResourceStream("Data/" + name);
        if (stream == null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public static IEnumerable<string> Names =>
        Assembly.GetManifestResourceNames().Where(n => n.StartsWith("Data/", StringComparison.Ordinal)).Select(n => n[5..]);
}
