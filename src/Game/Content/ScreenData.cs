/*
 * Turns the text of two JSON files into the screen groups and the top bar layout that
 * ScreenTemplates hands to its components. Both parsers go through Root and work on null text too,
 * ending in a usable object: ParseGroups falls back to DefaultGroups, ParseHeader to a layout
 * without screens. Names are checked against the enums before they are stored, and an unknown one
 * is logged and skipped so the rest of the file still counts.
 */
using System.Text.Json.Nodes;
using System.Text.Json;
using Kovir.Engine;
using Project.Scripts.UI;

namespace Project.Content;

/// <summary>
/// The screen groups (Data/screengroups.json) and the top bar's layout (Data/header.json). A missing or unreadable
/// file is logged: the groups fall back to a home group with the main menu alone, the bar to an empty layout.
/// A broken entry is logged and left out.
/// </summary>
public static class ScreenData
{
    public const string GroupsFile = "screengroups.json";
    public const string HeaderFile = "header.json";
    public const string MainMenuTemplate = "Screen.MainMenu";

    public sealed record Groups(ScreenGroup[] groups, ScreenGroup common);

    /// <summary>
    /// Collects the valid groups first and judges them as a whole afterwards, because the main menu
    /// may stand in any group or in the common one.
    /// </summary>
    public static Groups ParseGroups(string? json)
    {
        var root = Root(json, GroupsFile);
        if (root == null) return DefaultGroups();
        // A missing "common" entry gives an empty list without a message. Its assets carry group
        // id 0, the same id the built-in home group uses.
        var common = new ScreenGroup { groupId = 0, screens = Assets(root["common"], "common", 0) };
        var groups = new List<ScreenGroup>();
        if (root["groups"] is JsonArray array)
        {
            foreach (var node in array)
            {
                // The id must be a JSON whole number: a missing one, the string "1", 1.5 and -1
                // are all turned away here.
                if (node is not JsonObject g || g["groupId"] is not JsonValue idValue || !idValue.TryGetValue(out int id) || id < 0)
                {
                    EngineLog.Error($"{GroupsFile}: a group without a groupId of 0 or more; left out.");
                    continue;
                }
                if (groups.Any(x => x.groupId == id))
                {
                    EngineLog.Error($"{GroupsFile}: group {id} is listed twice; the second is left out.");
                    continue;
                }
                groups.Add(new ScreenGroup { groupId = id, screens = Assets(g["screens"], "group " + id, id) });
            }
        }
        else EngineLog.Error($"{GroupsFile} has no \"groups\" list.");

        var all = groups.SelectMany(g => g.screens).Concat(common.screens).ToList();
        // A type listed in two groups is only reported, and both entries stay; within one list
        // Assets has already dropped the second.
        foreach (var twice in all.GroupBy(a => a.screenType).Where(x => x.Count() > 1))
            EngineLog.Warning($"{GroupsFile}: {twice.Key} is listed {twice.Count()} times; the first group that holds it is used.");
        // The fallback replaces everything that was parsed, valid groups and common screens
        // included, so that a main menu exists to start from.
        if (!all.Any(a => a.screenType == ScreenType.MAIN_MENU))
        {
            EngineLog.Error($"{GroupsFile}: no group holds {ScreenType.MAIN_MENU}; using the built-in home group.");
            return DefaultGroups();
        }
        return new Groups(groups.ToArray(), common);
    }

    public static Groups DefaultGroups() => new(
        new[] { new ScreenGroup { groupId = 0, screens = new[] { Asset(ScreenType.MAIN_MENU, MainMenuTemplate, 0) } } },
        new ScreenGroup());

    /// <summary>
    /// The group id is stamped on each asset, while "where" serves the log messages alone. No node
    /// at all gives an empty list silently; a node of another kind is logged.
    /// </summary>
    private static ScreenAsset[] Assets(JsonNode? node, string where, int groupId)
    {
        var list = new List<ScreenAsset>();
        if (node is not JsonArray array)
        {
            if (node != null) EngineLog.Error($"{GroupsFile}: the screens of {where} are not a list.");
            return list.ToArray();
        }
        foreach (var entry in array)
        {
            string typeText = entry?["type"] is JsonValue tv && tv.TryGetValue(out string? t) ? t : "";
            string template = entry?["template"] is JsonValue rv && rv.TryGetValue(out string? r) ? r : "";
            // Enum.TryParse also accepts digits, so "3" would pass as whatever member has that
            // value; the int test rejects it. Names are case-sensitive, and a missing type arrives
            // as empty text and fails here.
            if (!Enum.TryParse(typeText, ignoreCase: false, out ScreenType type) || type == ScreenType.NONE || int.TryParse(typeText, out _))
            {
                EngineLog.Error($"{GroupsFile}: {where} lists an unknown screen type \"{typeText}\"; left out.");
                continue;
            }
            if (template.Length == 0)
            {
                EngineLog.Error($"{GroupsFile}: {where} lists {type} without a template; left out.");
                continue;
            }
            // Compares only with accepted entries, so one dropped for its missing template does
            // not block a later, complete entry of the same type.
            if (list.Any(a => a.screenType == type))
            {
                EngineLog.Error($"{GroupsFile}: {where} lists {type} twice; the second is left out.");
                continue;
            }
            list.Add(Asset(type, template, groupId));
        }
        return list.ToArray();
    }

    private static ScreenAsset Asset(ScreenType type, string template, int groupId) =>
        new() { screenType = type, screenTypeName = type.ToString(), reference = template, groupId = groupId };

    // ---------------------------------------------------------------- the top bar

    public static HeaderDatas ParseHeader(string? json)
    {
        var data = new HeaderDatas { Name = "HeaderDatas" };
        var root = Root(json, HeaderFile);
        if (root?["screens"] is JsonArray screens)
        {
            foreach (var node in screens)
            {
                string screenText = node?["screen"] is JsonValue sv && sv.TryGetValue(out string? s) ? s : "";
                if (!Enum.TryParse(screenText, false, out ScreenType screen) || screen == ScreenType.NONE || int.TryParse(screenText, out _))
                {
                    EngineLog.Error($"{HeaderFile}: an entry for an unknown screen \"{screenText}\"; left out.");
                    continue;
                }
                var places = new List<HeaderElementData>();
                // Missing "places" count as an empty list: the screen still gets its entry, with
                // nothing placed on the bar.
                foreach (var p in node?["places"] as JsonArray ?? new JsonArray())
                {
                    string posText = p?["headerPosition"] is JsonValue pv && pv.TryGetValue(out string? ps) ? ps : "";
                    if (!Enum.TryParse(posText, false, out Header.HeaderPositions position) || !Enum.IsDefined(position) || int.TryParse(posText, out _))
                    {
                        EngineLog.Error($"{HeaderFile}: {screen} names an unknown place \"{posText}\"; left out.");
                        continue;
                    }
                    var elements = new List<Header.HeaderElements>();
                    foreach (var e in p?["elements"] as JsonArray ?? new JsonArray())
                    {
                        string et = e is JsonValue ev && ev.TryGetValue(out string? es) ? es : "";
                        // An unknown element costs only itself; its place is kept even if no
                        // element is left in it.
                        if (Enum.TryParse(et, false, out Header.HeaderElements element) && Enum.IsDefined(element) && !int.TryParse(et, out _)) elements.Add(element);
                        else EngineLog.Error($"{HeaderFile}: {screen} names an unknown element \"{et}\"; left out.");
                    }
                    places.Add(new HeaderElementData { headerPosition = position, elements = elements.ToArray() });
                }
                // Here the later entry wins and replaces the earlier one whole; their places are
                // not merged.
                if (data.screenHeaderElements.ContainsKey(screen)) EngineLog.Warning($"{HeaderFile}: {screen} is listed twice; the last entry is used.");
                data.screenHeaderElements[screen] = places.ToArray();
            }
        }
        else if (root != null) EngineLog.Error($"{HeaderFile} has no \"screens\" list; the bar stays empty.");
        // Called by hand once the loop is done, so both see the full set of screens; a screen
        // added later would be missed.
        data.screenHeaderElements.OnBeforeSerialize();
        data.OnEnable();
        return data;
    }

    /// <summary>
    /// A null result is the signal both parsers use for falling back.
    /// </summary>
    private static JsonObject? Root(string? json, string file) => GameData.ParseObject(json, "Screen data file " + file);
}
