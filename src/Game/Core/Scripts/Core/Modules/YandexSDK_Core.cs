/*
 * Keeps the state of a web games portal: language, readiness flags and the player's saved data as
 * one JSON object. The portal side calls the Trigger methods, which store the new state and then
 * notify subscribers. Game code reads typed values with GetGameData and changes them with
 * SetGameData, both working on the copy in memory. Nothing reaches the portal until SaveGameData
 * hands the serialized object to the live module.
 */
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
    private static readonly RuntimeLocal<Action<QVPManager.DeviceFormType>?> SDKInitializedHandlers = new();
    public static event Action<QVPManager.DeviceFormType>? OnSDKInitialized
    {
        add => SDKInitializedHandlers.Add(value);
        remove => SDKInitializedHandlers.Remove(value);
    }
    private static readonly RuntimeLocal<Action?> PlayerInitializedHandlers = new();
    public static event Action? OnPlayerInitialized
    {
        add => PlayerInitializedHandlers.Add(value);
        remove => PlayerInitializedHandlers.Remove(value);
    }
    private static readonly RuntimeLocal<Action<JsonObject?>?> GameDataUpdatedHandlers = new();
    public static event Action<JsonObject?>? OnGameDataUpdated
    {
        add => GameDataUpdatedHandlers.Add(value);
        remove => GameDataUpdatedHandlers.Remove(value);
    }
    private static readonly RuntimeLocal<Action<bool>?> RewardedAdStatusHandlers = new();
    public static event Action<bool>? OnRewardedAdStatus
    {
        add => RewardedAdStatusHandlers.Add(value);
        remove => RewardedAdStatusHandlers.Remove(value);
    }
    private static readonly RuntimeLocal<Action<bool>?> InterstitialAdStatusHandlers = new();
    public static event Action<bool>? OnInterstitialAdStatus
    {
        add => InterstitialAdStatusHandlers.Add(value);
        remove => InterstitialAdStatusHandlers.Remove(value);
    }

    private static readonly RuntimeLocal<string> LanguageSlot = new(static () => "en");
    public static string Language { get => LanguageSlot.Value; set => LanguageSlot.Value = value; }
    private static readonly RuntimeLocal<YandexSDK_Core?> InstanceSlot = new();
    public static YandexSDK_Core? Instance { get => InstanceSlot.Value; set => InstanceSlot.Value = value; }
    private static readonly RuntimeLocal<bool> IsInitializedSlot = new();
    public static bool IsInitialized { get => IsInitializedSlot.Value; private set => IsInitializedSlot.Value = value; }
    private static readonly RuntimeLocal<bool> IsPlayerInitializedSlot = new();
    public static bool IsPlayerInitialized { get => IsPlayerInitializedSlot.Value; private set => IsPlayerInitializedSlot.Value = value; }
    /// <summary>
    /// Null until the portal delivers data or SetGameData creates some; the readers treat null as
    /// having no values.
    /// </summary>
    private static readonly RuntimeLocal<JsonObject?> GameDataSlot = new();
    private static JsonObject? _gameData { get => GameDataSlot.Value; set => GameDataSlot.Value = value; }

    public abstract void SaveData(string json);

    private static YandexSDK_Core? Live => Instance.IsAlive() ? Instance : null;

    public static void TriggerSDKInitialized(QVPManager.DeviceFormType deviceForm)
    {
        // Set before the handlers run, so a listener that checks IsInitialized sees true. The
        // event is not replayed, so late subscribers should check the flag themselves.
        IsInitialized = true;
        SDKInitializedHandlers.Value?.Invoke(deviceForm);
    }

    public static void TriggerPlayerInitialized()
    {
        IsPlayerInitialized = true;
        PlayerInitializedHandlers.Value?.Invoke();
    }

    public static void TriggerGameDataUpdated(JsonObject? data)
    {
        // Replaces the whole object, dropping values set since the last delivery, and does so
        // before the handlers run so that they read the new data. Null clears it.
        _gameData = data;
        GameDataUpdatedHandlers.Value?.Invoke(data);
    }

    public static void TriggerRewardedAdStatus(bool status) => RewardedAdStatusHandlers.Value?.Invoke(status);

    public static void TriggerInterstitialAdStatus(bool status) => InterstitialAdStatusHandlers.Value?.Invoke(status);

    public static T? GetGameData<T>() => _gameData == null ? default : Convert<T>(_gameData, default);

    /// <summary>The value under <paramref name="key"/> as T; <paramref name="defaultValue"/> when missing, an array or unconvertible.</summary>
    public static T GetGameData<T>(string key, T defaultValue)
    {
        // Missing keys, JSON nulls and arrays give the default without logging; arrays are read
        // through GetGameDataAsIEnumerable instead.
        if (_gameData == null || !_gameData.TryGetPropertyValue(key, out var node) || node is null or JsonArray) return defaultValue;
        // With {"coins":12}, asking for "coins" as int gives 12; with {"coins":"abc"} the
        // conversion fails, is logged, and the default comes back.
        return Convert(node, defaultValue)!;
    }

    /// <summary>The elements of the array under <paramref name="key"/> as T, in order; <paramref name="defaultValue"/> otherwise.</summary>
    public static IEnumerable<T> GetGameDataAsIEnumerable<T>(string key, IEnumerable<T> defaultValue)
    {
        if (_gameData == null || !_gameData.TryGetPropertyValue(key, out var node) || node is not JsonArray array) return defaultValue;
        // ToList forces the conversion inside the try; a lazy Select would throw later, in the
        // caller's loop. A null element becomes T's default, so [1,null,3] as int gives 1, 0, 3,
        // while one unconvertible element discards the whole list in favour of the default.
        try { return array.Select(e => e == null ? default! : e.Deserialize<T>()!).ToList(); }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException or FormatException)
        {
            QVLog.QVP.LogError($"Portal game data \"{key}\" is not a list of {typeof(T).Name}: {ex.Message}");
            return defaultValue;
        }
    }

    /// <summary>
    /// T must serialize to a JSON object. A number, string, list or null fails the cast and leaves
    /// _gameData null, which clears the data.
    /// </summary>
    public static void SetGameData<T>(T value) => _gameData = JsonSerializer.SerializeToNode(value) as JsonObject;

    public static void SetGameData<T>(string key, T value)
    {
        _gameData ??= new JsonObject();
        // Adds or overwrites the key in memory without raising OnGameDataUpdated. A null value is
        // stored as JSON null, which GetGameData then treats as missing.
        _gameData[key] = JsonSerializer.SerializeToNode(value);
    }

    /// <summary>
    /// With no data yet, an empty object is sent, so the module receives valid JSON rather than
    /// null.
    /// </summary>
    public static void SaveGameData() => Live?.SaveData(_gameData?.ToJsonString() ?? "{}");

    /// <summary>
    /// Overwrites what the portal holds and leaves _gameData as it is.
    /// </summary>
    public static void ResetGameData() => Live?.SaveData("{}");

    private static T? Convert<T>(JsonNode node, T? defaultValue)
    {
        // Only the exceptions listed below, those expected from data of the wrong shape, turn into
        // the default; others still reach the caller.
        try { return node.Deserialize<T>(); }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException or FormatException)
        {
            QVLog.QVP.LogError($"Portal game data is not a {typeof(T).Name}: {ex.Message}");
            return defaultValue;
        }
    }
}
