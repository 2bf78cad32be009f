using System.Globalization;
using System.Text;
using Kovir.Engine;

namespace QVP.Core.Logging;

/// <summary>The line prefix shared by the console and file writers.</summary>
internal static class LogLine
{
    /// <summary>Appends "[HH:mm:ss]\t[Lev]\t" with the local time and the level letters.</summary>
    public static StringBuilder AppendPrefix(StringBuilder sb, string levelLetters)
    {
        return sb.Append('[')
            .Append(DateTime.Now.ToString("HH:mm:ss", CultureInfo.InvariantCulture))
            .Append("]\t[")
            .Append(levelLetters)
            .Append("]\t");
    }

    /// <summary>The first three letters of the level's name.</summary>
    public static string Letters(LogType type)
    {
        string name = type.ToString();
        return name.Length <= 3 ? name : name.Substring(0, 3);
    }
}
