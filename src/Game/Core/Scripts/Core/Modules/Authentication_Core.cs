using System.Collections;

namespace QVP.Core.Modules;

/// <summary>Front of a sign-in service. No implementation ships, so every operation takes its neutral path.</summary>
public abstract class Authentication_Core : Module
{
    public const string UserIdKey = "user_id";

    private static readonly RuntimeLocal<Authentication_Core?> InstanceSlot = new();
    public static Authentication_Core? Instance { get => InstanceSlot.Value; set => InstanceSlot.Value = value; }

    public abstract bool isLoggedIn();
    public abstract IEnumerator login();
    public abstract IEnumerator logout();
    public abstract string? getUserId();
    public abstract string? getUserName();
    public abstract string? getUserEmail();

    private static Authentication_Core? Live => Instance.IsAlive() ? Instance : null;

    public static bool IsLoggedIn => Live?.isLoggedIn() ?? false;

    public static IEnumerator Login()
    {
        var live = Live;
        if (live != null) yield return live.login();
    }

    /// <summary>Signs out when an implementation exists, and always forgets the stored user id.</summary>
    public static IEnumerator Logout()
    {
        var live = Live;
        if (live != null) yield return live.logout();
        Prefs.DeleteKey(UserIdKey);
    }

    /// <summary>The stored id when <paramref name="cached"/> and one is stored; else the service's id (stored at once), or null.</summary>
    public static string? GetUserId(bool cached)
    {
        if (cached)
        {
            string stored = Prefs.GetString(UserIdKey, "");
            if (!string.IsNullOrEmpty(stored)) return stored;
        }
        var live = Live;
        if (live == null) return null;
        string? id = live.getUserId();
        Prefs.SetString(UserIdKey, id ?? "");
        Prefs.Save();
        return id;
    }
}
