namespace Project.Scripts.ScriptableObjects;

/// <summary>The environments in order, each with its levels.</summary>
public class EnvironmentDatas : DataAsset
{
    public EnvironmentDetail[] environmentDetails = Array.Empty<EnvironmentDetail>();

    /// <summary>Sets each environment's 1-based number of its first level from the level counts before it.</summary>
    public void GenerateStartLevels()
    {
        for (int k = 0; k < environmentDetails.Length; k++)
            environmentDetails[k].startLevel = k == 0 ? 1 : GetLevelsBeforeThisEnvironment(k - 1) + 1;
    }

    /// <summary>The number of levels of the environments 0 to <paramref name="environmentIndex"/>, both included.</summary>
    public int GetLevelsBeforeThisEnvironment(int environmentIndex)
    {
        int last = Math.Min(environmentIndex, environmentDetails.Length - 1);
        int sum = 0;
        for (int i = 0; i <= last; i++) sum += environmentDetails[i].levels?.Length ?? 0;
        return sum;
    }
}

public class EnvironmentDetail
{
    public EnvironmentType environment;
    public Level[] levels = Array.Empty<Level>();
    /// <summary>1-based number of the environment's first level.</summary>
    public int startLevel;
}
