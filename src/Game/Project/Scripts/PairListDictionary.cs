namespace Project.Scripts;

/// <summary>A dictionary that stores itself as two parallel lists, keys and values.</summary>
public class PairListDictionary<TKey, TValue> : Dictionary<TKey, TValue> where TKey : notnull
{
    public List<TKey> keyData = new();
    public List<TValue> valueData = new();

    /// <summary>Copies the entries into the two lists, in enumeration order.</summary>
    public void OnBeforeSerialize()
    {
        keyData.Clear();
        valueData.Clear();
        foreach (var (key, value) in this)
        {
            keyData.Add(key);
            valueData.Add(value);
        }
    }

    /// <summary>Rebuilds the entries from the lists; a later duplicate key wins, surplus entries of the longer list are ignored.</summary>
    public void OnAfterDeserialize()
    {
        Clear();
        int count = Math.Min(keyData?.Count ?? 0, valueData?.Count ?? 0);
        for (int i = 0; i < count; i++)
        {
            var key = keyData![i];
            if (key is null) continue;
            this[key] = valueData![i];
        }
    }
}
