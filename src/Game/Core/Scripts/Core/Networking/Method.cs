namespace QVP.Core.Networking;

/// <summary>The verbs of <see cref="QVWebRequest"/>.</summary>
public enum Method
{
    HEAD = 0,
    GET = 1,
    POST = 2,
    DELETE = 3,
}
