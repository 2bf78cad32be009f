namespace Project.Content;

/// <summary>A string hash that is the same on every run and machine (for seeds and picks by id).</summary>
public static class StableHash
{
    public static uint Of(string? text)
    {
        uint h = 2166136261;
        foreach (char c in text ?? "") h = (h ^ c) * 16777619;
        return h;
    }

    /// <summary>A non-negative seed for a random source.</summary>
    public static int Seed(string? text) => (int)(Of(text) & 0x7fffffff);
}
