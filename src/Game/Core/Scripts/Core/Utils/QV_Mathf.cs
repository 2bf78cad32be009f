namespace QVP.Core.Utils;

public static class QV_Mathf
{
    /// <summary>The minimum is tested first, so with min &gt; max a value below min gives min and any other gives max.</summary>
    public static int Clamp(int value, int min, int max)
    {
        if (value < min) return min;
        if (value > max) return max;
        return value;
    }

    public static T RandomElementFrom<T>(IList<T> list, Random? random = null) => list[(random ?? Random.Shared).Next(list.Count)];

    public static T RandomElementFrom<T>(T[] array, Random? random = null) => array[(random ?? Random.Shared).Next(array.Length)];

    /// <summary>Count times: swaps the elements at two uniformly drawn indices when they differ.</summary>
    public static void Shuffle<T>(IList<T> list, Random? random = null)
    {
        var rng = random ?? Random.Shared;
        int n = list.Count;
        for (int k = 0; k < n; k++)
        {
            int i = rng.Next(n), j = rng.Next(n);
            if (i != j) (list[i], list[j]) = (list[j], list[i]);
        }
    }

    public static T[] GetNewArrayOf<T>(int length, Func<int, T> callback)
    {
        var array = new T[length];
        for (int i = 0; i < length; i++) array[i] = callback(i);
        return array;
    }
}
