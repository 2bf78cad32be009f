/*
 * Connects an instant-games platform to the rest of the game. Init publishes the object as
 * Instance and subscribes it to saves of the service store, so saved data flows out through
 * SaveGameData, while TriggerGameDataUpdated carries the platform's data back in. The other
 * Trigger methods are the entry points by which an implementation raises the static events, whose
 * handlers live in per-runtime slots.
 */
using System.Text.Json.Nodes;
using Kovir.Engine.UI;

namespace QVP.Core.Modules;

/// <summary>Front of an instant-games platform; no implementation ships, so its events are never raised.</summary>
public abstract class FBInstant_Core : Module
{
    public enum Platform { None = 0, Android = 1, iOS = 2, Web = 3, MobileWeb = 4 }

    public string? defaultLeaderboard;
    public string? ContextId { get; set; }
    public string? ContextType { get; set; }
    public string? PlayerName { get; set; }
    public string? PlayerPhoto { get; set; }
    public string? PlayerId { get; set; }
    public bool IsInitialized;
    public Platform platform;
    public string? locale;
    public Sprite? profilePic;

    /// <summary>
    /// Handlers are kept in a RuntimeLocal rather than a plain static event, so subscribers belong
    /// to one engine runtime; the custom accessors below exist to reach that slot.
    /// </summary>
    private static readonly RuntimeLocal<Action<Sprite?>?> ProfilePicReadyHandlers = new();
    public static event Action<Sprite?>? OnProfilePicReady
    {
        add => ProfilePicReadyHandlers.Add(value);
        remove => ProfilePicReadyHandlers.Remove(value);
    }
    private static readonly RuntimeLocal<Action<bool>?> FbPausedHandlers = new();
    public static event Action<bool>? OnFbPaused
    {
        add => FbPausedHandlers.Add(value);
        remove => FbPausedHandlers.Remove(value);
    }
    private static readonly RuntimeLocal<Action?> FbInstantInitializedHandlers = new();
    public static event Action? OnFbInstantInitialized
    {
        add => FbInstantInitializedHandlers.Add(value);
        remove => FbInstantInitializedHandlers.Remove(value);
    }

    private static readonly RuntimeLocal<FBInstant_Core?> InstanceSlot = new();
    public static FBInstant_Core? Instance { get => InstanceSlot.Value; set => InstanceSlot.Value = value; }

    /// <summary>Becomes the live platform and sends every save of the service store to it.</summary>
    public override void Init(QVPManager manager)
    {
        base.Init(manager);
        isEnabled = true;
        Instance = this;
        // Removing first keeps a repeated Init on the same object from subscribing twice, which
        // would write each save two times. Removing a handler that was not attached does nothing.
        QVPlayerPrefs.OnGameDataSave -= SaveGameData;
        QVPlayerPrefs.OnGameDataSave += SaveGameData;
    }

    public abstract void CreateShortcut(bool force);
    public abstract void ShareWithFriends();
    public abstract void InviteFriends();
    public abstract void SaveGameData(JsonObject data);
    public abstract void GetImage(string address, Action<Sprite?> callback);

    /// <summary>The platform's saved data replaces the service store's data.</summary>
    public void TriggerGameDataUpdated(JsonObject data) => QVPlayerPrefs.SetGlobalData(data);

    public void TriggerOnProfilePicReady(Sprite? texture)
    {
        // Stored before the handlers run, so a listener that reads profilePic sees the new
        // picture, and late subscribers can still find it there.
        profilePic = texture;
        ProfilePicReadyHandlers.Value?.Invoke(texture);
    }

    public void TriggerOnFbPaused(bool isPaused) => FbPausedHandlers.Value?.Invoke(isPaused);

    public void TriggerOnFbInstantInitialized() => FbInstantInitializedHandlers.Value?.Invoke();

    public void ResetGameData() { }
}
