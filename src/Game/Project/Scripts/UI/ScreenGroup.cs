namespace Project.Scripts.UI;

/// <summary>One screen of a group: the content key of its template and its type.</summary>
public class ScreenAsset
{
    /// <summary>Content key of the screen's object template.</summary>
    public string reference = "";
    /// <summary>A label for people reading the data.</summary>
    public string screenTypeName = "";
    public ScreenType screenType;
    public int groupId;
    /// <summary>The load of the template (kept for common screens).</summary>
    public ScreenLoadHandle? loadHandle;

    public override string ToString() => $"{screenType} ({reference})";
}

/// <summary>Screens that load and unload together.</summary>
public class ScreenGroup
{
    public ScreenAsset[] screens = Array.Empty<ScreenAsset>();
    public int groupId;

    public bool IsScreenMember(ScreenType type) => screens.Any(s => s.screenType == type);

    public override string ToString() => "group " + groupId;
}
