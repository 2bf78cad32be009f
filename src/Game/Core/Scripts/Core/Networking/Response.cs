namespace QVP.Core.Networking;

/// <summary>The result of a completed send. Success means exactly status 200.</summary>
public sealed record Response(bool IsSuccess, string Text, string? Error, long StatusCode, Dictionary<string, string> Headers);
