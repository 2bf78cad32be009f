namespace QVP.Core.Networking;

/// <summary>JSON POST and GET helpers over <see cref="QVWebRequest"/>.</summary>
public static class HttpExtensions
{
    /// <summary>Posts the value as JSON; a failed send or answer is logged, never thrown.</summary>
    public static async Task SendPostRequest(Uri endPointUri, object? requestParams)
    {
        using var request = QVWebRequest.Post(endPointUri).SetJsonPostData(requestParams);
        try
        {
            string text = await request.SendAsync();
            EngineLog.Info("Response: " + text);
            var response = request.Response!;
            if (!response.IsSuccess)
                EngineLog.Error($"POST {endPointUri.GetLeftPart(UriPartial.Path)} failed: {response.StatusCode} {response.Error}");
        }
        catch (Exception ex)
        {
            EngineLog.Error(ex.ToString());
        }
    }

    /// <summary>Posts the value as JSON and reads the answer as T; the default of T on any failure.</summary>
    public static async Task<T?> SendPostRequest<T>(Uri endPointUri, object? requestParams)
    {
        using var request = QVWebRequest.Post(endPointUri).SetJsonPostData(requestParams);
        try
        {
            string text = await request.SendAsync();
            EngineLog.Info("Response: " + text);
            return DataManagement.JsonSerializer.Deserialize<T>(text);
        }
        catch (Exception ex)
        {
            EngineLog.Error(ex.ToString());
            return default;
        }
    }

    /// <summary>Gets the address and reads the answer as T; a failure faults the task.</summary>
    public static async Task<T?> SendGetRequest<T>(Uri endPointUri)
    {
        using var request = QVWebRequest.Get(endPointUri);
        string text = await request.SendAsync();
        return DataManagement.JsonSerializer.Deserialize<T>(text);
    }
}
