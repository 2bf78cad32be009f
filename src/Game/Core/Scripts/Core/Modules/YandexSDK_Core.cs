using JsonSerializer = System.Text.Json.JsonSerializer;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace QVP.Core.Modules;

/// <summary>
/// Front of a web games portal, with the portal's saved game data as a JSON object. No implementation ships:
/// the flags stay false, the language is "en", and saving does nothing.
/// </summary>
public abstract class YandexSDK_Core : Module
{
    public static event Action<QVPManager.DeviceFormType>? OnSDKInitialized;
    public static event Action? OnPlayerInitialized;
    public static event Action<JsonObject?>? OnGameDataUpdated;
    public static event Action<bool>? OnRewardedAdStatus;
    public static event Action<bool>? OnInterstitialAdStatus;

    public static string Language { get; set; } = "en";
    public static YandexSDK_Core? Instance { get; set; }
    public static bool IsInitialized { get; private set; }
    public static bool IsPlayerInitialized { get; private set; }
    private static JsonObject? _gameData;

    static YandexSDK_Core()
    {
        Runtime.RegisterStaticReset(() =>
        {
            OnSDKInitialized = null;
            OnPlayerInitialized = null;
            OnGameDataUpdated = null;
            OnRewardedAdStatus = null;
            OnInterstitialAdStatus = null;
            Language = "en";
            Instance = null;
            IsInitialized = false;
            IsPlayerInitialized = false;
            _gameData = null;
        });
    }

    public abstract void SaveData(string json);

    private static YandexSDK_Core? Live => Instance.IsAlive() ? Instance : null;

    public static void TriggerSDKInitialized(QVPManager.DeviceFormType deviceForm)
    {
        IsInitialized = true;
        OnSDKInitialized?.Invoke(deviceForm);
    }

    public static void TriggerPlayerInitialized()
    {
        IsPlayerInitialized = true;
        OnPlayerInitialized?.Invoke();
    }

    public static void TriggerGameDataUpdated(JsonObject? data)
    {
        _gameData = data;
        OnGameDataUpdated?.Invoke(data);
    }

    public static void TriggerRewardedAdStatus(bool status) => OnRewardedAdStatus?.Invoke(status);

    public static void TriggerInterstitialAdStatus(bool status) => OnInterstitialAdStatus?.Invoke(status);

    public static T? GetGameData<T>() => _gameData == null ? default : Convert<T>(_gameData, default);

    /// <summary>The value under <paramref name="key"/> as T; <paramref name="defaultValue"/> when missing, an array or unconvertible.</summary>
    public static T GetGameData<T>(string key, T defaultValue)
    {
        if (_gameData == null || !_gameData.TryGetPropertyValue(key, out var node) || node is null or JsonArray) return defaultValue;
        return Convert(node, defaultValue)!;
    }

    /// <summary>The elements of the array under <paramref name="key"/> as T, in order; <paramref name="defaultValue"/> otherwise.</summary>
    public static IEnumerable<T> GetGameDataAsIEnumerable<T>(string key, IEnumerable<T> defaultValue)
    {
        if (_gameData == null || !_gameData.TryGetPropertyValue(key, out var node) || node is not JsonArray array) return defaultValue;
        try { return array.Select(e => e == null ? default! : e.Deserialize<T>()!).ToList(); }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException or FormatException)
        {
            QVLog.QVP.LogError($"Portal game data \"{key}\" is not a list of {typeof(T).Name}: {ex.Message}");
            return defaultValue;
        }
    }

    public static void SetGameData<T>(T value) => _gameData = JsonSerializer.SerializeToNode(value) as JsonObject;

    public static void SetGameData<T>(string key, T value)
    {
        _gameData ??= new JsonObject();
        _gameData[key] = JsonSerializer.SerializeToNode(value);
    }

    public static void SaveGameData() => Live?.SaveData(_gameData?.ToJsonString() ?? "{}");

    public static void ResetGameData() => Live?.SaveData("{}");

    private static T? Convert<T>(JsonNode node, T? defaultValue)
    {
        try { return node.Deserialize<T>(); }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException or FormatException)
        {
            QVLog.QVP.LogError($"Portal game data is not a {typeof(T).Name}: {ex.Message}");
            return defaultValue;
        }
    }
}
