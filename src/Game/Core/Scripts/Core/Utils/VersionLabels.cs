using System.Reflection;
using Kovir.Engine;
using Kovir.Engine.UI;
using QVP.Core.Modules;

namespace QVP.Core.Utils;

/// <summary>Puts a label's text into the object's UI text, or into another text component's "text" property.</summary>
internal static class LabelText
{
    public static void Set(SceneObject so, string text)
    {
        var basic = so.GetComponent<Text>();
        if (basic != null)
        {
            basic.Value = text;
            return;
        }
        // a second text renderer is found by its members at run time, so the label needs no reference to it
        foreach (var c in so.Components)
        {
            var property = c.GetType().GetProperty("text", BindingFlags.Public | BindingFlags.Instance)
                           ?? c.GetType().GetProperty("Text", BindingFlags.Public | BindingFlags.Instance);
            if (property is { CanWrite: true } && property.PropertyType == typeof(string))
            {
                property.SetValue(c, text);
                return;
            }
        }
    }
}

/// <summary>Shows the app's version, "#" and the current country code.</summary>
public class AppVersion : Behaviour
{
    public override void Awake() => LabelText.Set(SceneObject, Application.Version + "#" + CurrentCountryCode());

    // the proxy front's country code; that front answers empty text without an implementation
    private static string CurrentCountryCode() => QVP.Core.Modules.ProxyAnalytics_Core.CurrentCountryCode;
}

/// <summary>Shows "#" and the content build version (nothing after "#" without a content module).</summary>
public class RemoteContentBuildVersion : Behaviour
{
    public override void Awake() => LabelText.Set(SceneObject, "#" + RemoteContent_Core.GetBuildVersion());
}
