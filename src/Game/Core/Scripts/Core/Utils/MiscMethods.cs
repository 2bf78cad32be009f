using System.Collections;
using System.Globalization;
using System.Numerics;
using Kovir.Engine;
using Kovir.Engine.UI;
using QVP.Core.Natives.Android;

namespace QVP.Core.Utils;

/// <summary>Small helpers of the service layer: TV focus, a simulated click, random picks, a country check.</summary>
public static class MiscMethods
{
    public const string USA = "us";
    public const string UK = "uk";
    public const string France = "fr";
    public const string Canada = "ca";
    public const string Germany = "de";
    public const string Japan = "jp";
    public const string India = "in";
    public const string Brazil = "br";
    public const string Mexico = "mx";
    public const string Italy = "it";
    public const string Spain = "es";
    public const string Korea = "kr";
    public const string Taiwan = "tw";

    /// <summary>Country code to time-zone ids, in lookup order.</summary>
    public static readonly OrderedDictionary<string, string[]> TimeZonesByCountry = new(StringComparer.Ordinal)
    {
        [USA] = new[] { "America/New_York", "America/Chicago", "America/Denver", "America/Los_Angeles", "America/Anchorage", "Pacific/Honolulu" },
        [UK] = new[] { "Europe/London" },
        [Germany] = new[] { "Europe/Berlin" },
        [France] = new[] { "Europe/Paris" },
        [Canada] = new[] { "America/Toronto", "America/Winnipeg", "America/Edmonton", "America/Vancouver", "America/Halifax", "America/St_Johns" },
        [Japan] = new[] { "Asia/Tokyo" },
        [India] = new[] { "Asia/Calcutta", "Asia/Kolkata" },
        [Brazil] = new[]
        {
            "America/Sao_Paulo", "America/Manaus", "America/Cuiaba", "America/Recife", "America/Fortaleza", "America/Belem",
            "America/Rio_Branco", "America/Campo_Grande", "America/Araguaina", "America/Bahia", "America/Noronha",
        },
        [Mexico] = new[]
        {
            "America/Mexico_City", "America/Cancun", "America/Monterrey", "America/Hermosillo", "America/Tijuana", "America/Ojinaga",
            "America/Bahia_Banderas", "America/Chihuahua", "America/Mazatlan", "America/Ciudad_Juarez",
        },
        [Italy] = new[] { "Europe/Rome" },
        [Spain] = new[] { "Europe/Madrid", "Atlantic/Canary" },
        [Korea] = new[] { "Asia/Seoul", "Asia/Pyongyang" },
        [Taiwan] = new[] { "Asia/Taipei" },
    };

    // the points follow the screen of the runtime that needs them
    private static readonly RuntimeLocal<List<Vector2>> CastingPointsSlot = new(static () => new());
    private static List<Vector2> castingPoints => CastingPointsSlot.Value;

    /// <summary>The week of the local date; week 1 holds 1 January and weeks begin on Friday.</summary>
    public static int WeekOfYear() =>
        CultureInfo.CurrentCulture.Calendar.GetWeekOfYear(DateTime.Now, CalendarWeekRule.FirstDay, DayOfWeek.Friday);

    public static T PickRandom<T>(T[] array, Random? random = null) => array[(random ?? Random.Shared).Next(array.Length)];

    /// <summary>Swaps each element in turn with one at a uniformly drawn index (itself included).</summary>
    public static void Shuffle<T>(T[] array, Random? random = null)
    {
        var rng = random ?? Random.Shared;
        for (int i = 0; i < array.Length; i++)
        {
            int j = rng.Next(array.Length);
            (array[i], array[j]) = (array[j], array[i]);
        }
    }

    /// <summary>Drops the oldest value once the window is full, appends the new one and returns the mean.</summary>
    public static float GetMovingAverage(List<float> pastValues, float newValue, int windowSize)
    {
        if (pastValues.Count >= windowSize && pastValues.Count > 0) pastValues.RemoveAt(0);
        pastValues.Add(newValue);
        float sum = 0f;
        foreach (var v in pastValues) sum += v;
        return sum / pastValues.Count;
    }

    /// <summary>
    /// On TV, focuses the given object when it is active, else keeps an active selection, else the first
    /// selectable under the casting points. False elsewhere, and when there is nothing to focus.
    /// </summary>
    public static bool SelectActiveButton(SceneObject? obj)
    {
        if (!QVPManager.IsTV) return false;
        SceneObject? candidate;
        if (obj.IsAlive() && obj!.ActiveInHierarchy) candidate = obj;
        else if (EventSystem.CurrentSelected is { ActiveInHierarchy: true } current) candidate = current;
        else candidate = GetActiveSelectable();
        if (candidate == null) return false;
        EventSystem.SetSelected(candidate);
        return true;
    }

    public static void DeselectButton() => EventSystem.SetSelected(null);

    public static bool IsCurrentSelectedObject(SceneObject? obj) => obj != null && EventSystem.CurrentSelected == obj;

    public static bool IsCurrentSelectedObject(IEnumerable<SceneObject?> objects)
    {
        var selected = EventSystem.CurrentSelected;
        return selected != null && objects.Contains(selected);
    }

    /// <summary>The first selectable found under the casting points, canvas by canvas; null when none.</summary>
    public static SceneObject? GetActiveSelectable()
    {
        var raycasters = EngineObject.FindObjectsOfType<Canvas>().Where(c => c.IsActiveAndEnabled).ToList();
        if (raycasters.Count == 0) return null;
        var results = new List<SceneObject>();
        foreach (var point in GetCastingPoints())
        {
            var found = RaycastFromPoint(raycasters, point, results);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The first hit, raycaster by raycaster, that carries a selectable; null when none does.</summary>
    public static SceneObject? RaycastFromPoint(IReadOnlyList<Canvas> raycasters, Vector2 screenPoint, List<SceneObject> results)
    {
        results.Clear();
        foreach (var raycaster in raycasters)
        {
            UiRaycaster.Raycast(raycaster, screenPoint, results);
            foreach (var hit in results)
                if (IsValidButton(hit)) return hit;
            results.Clear();
        }
        return null;
    }

    public static bool IsValidButton(SceneObject? hit) => hit != null && hit.GetComponent<Selectable>() != null;

    /// <summary>
    /// 400 screen points, built on first use: 20 columns from the left edge, each 20 points from the bottom edge
    /// upwards, at steps of 0.05 of the screen; the right and top edges are never sampled.
    /// </summary>
    public static List<Vector2> GetCastingPoints()
    {
        if (castingPoints.Count > 0) return castingPoints;
        for (int a = 0; a < 20; a++)
        {
            float x = a * 0.05f;
            for (int b = 0; b < 20; b++)
            {
                float y = b * 0.05f;
                castingPoints.Add(new Vector2(x * Screen.Width, y * Screen.Height));
            }
        }
        return castingPoints;
    }

    public static void SetAllActive(bool active, params SceneObject?[] objects)
    {
        foreach (var o in objects)
            if (o.IsAlive()) o!.SetActive(active);
    }

    /// <summary>Pointer enter, down, up and click, 0.1 s of real time apart; the click reaches the object's button.</summary>
    public static IEnumerator FakeClick(SceneObject obj)
    {
        // the engine's UI delivers only clicks; enter, down and up keep their timing
        yield return new WaitForSecondsRealtime(0.1f);
        yield return new WaitForSecondsRealtime(0.1f);
        yield return new WaitForSecondsRealtime(0.1f);
        if (!obj.IsAlive() || !obj.ActiveInHierarchy) yield break;
        var button = obj.GetComponent<Button>();
        if (button != null && button.Interactable && button.Enabled) button.OnClick.Invoke();
    }

    /// <summary>Links each button up to the one before and down to the one after; the ends keep their outer links.</summary>
    public static void SetNavigationBetweenButtons(NavigationMode mode, params Selectable[] buttons)
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            var nav = buttons[i].Navigation;
            nav.Mode = mode;
            if (i > 0) nav.SelectOnUp = buttons[i - 1];
            if (i < buttons.Length - 1) nav.SelectOnDown = buttons[i + 1];
            buttons[i].Navigation = nav;
        }
    }

    public static void SetCustomDownNavigation(Selectable button, Selectable? outsourceButton) =>
        SetExplicit(button, (ref Navigation n) => n.SelectOnDown = outsourceButton);

    public static void SetCustomUpNavigation(Selectable button, Selectable? outsourceButton) =>
        SetExplicit(button, (ref Navigation n) => n.SelectOnUp = outsourceButton);

    public static void SetCustomRightNavigation(Selectable button, Selectable? outsourceButton) =>
        SetExplicit(button, (ref Navigation n) => n.SelectOnRight = outsourceButton);

    public static void SetCustomLeftNavigation(Selectable button, Selectable? outsourceButton) =>
        SetExplicit(button, (ref Navigation n) => n.SelectOnLeft = outsourceButton);

    private delegate void NavigationChange(ref Navigation navigation);

    private static void SetExplicit(Selectable button, NavigationChange change)
    {
        var nav = button.Navigation;
        nav.Mode = NavigationMode.Explicit;
        change(ref nav);
        button.Navigation = nav;
    }

    /// <summary>Whether the device's time zone belongs to one of the country codes (exact comparison).</summary>
    public static bool IsValidCountry(params string[] countries)
    {
        var code = DetectCountryByTimeZone(AndroidBridge.GetTimeZone(), TimeZonesByCountry);
        return code != null && Array.IndexOf(countries, code) >= 0;
    }

    /// <summary>The first country, in table order, whose list holds exactly the zone id; null when none does.</summary>
    public static string? DetectCountryByTimeZone(string? zoneId, IEnumerable<KeyValuePair<string, string[]>> table)
    {
        if (string.IsNullOrEmpty(zoneId)) return null;
        foreach (var (code, zones) in table)
            if (Array.IndexOf(zones, zoneId) >= 0) return code;
        return null;
    }
}
