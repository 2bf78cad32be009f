using System.Globalization;
using System.Text.Json.Nodes;
using QVP.Core.DataManagement;
using QVP.Core.Logging;
using QVP.Core.Modules;

namespace QVP.RemoteConfiguration;

/// <summary>
/// One named remote value of type T. Reads give the caller's default until an update has delivered the key;
/// a later update that lacks the key keeps the last value. One object per (T, name) in each engine runtime,
/// subscribed to that runtime's updates when it is first asked for.
/// </summary>
public sealed class RC_Variable<T>
{
    private static readonly QVLog logger = QVLog.RemoteConfig;
    private static readonly RuntimeLocal<Dictionary<string, RC_Variable<T>>> Variables = new(static () => new(StringComparer.Ordinal));

    private T cachedValue = default!;

    private RC_Variable(string name)
    {
        Name = name;
        RemoteConfig_Core.RegisterConfigUpdateListener(Refresh);
    }

    public string Name { get; }

    /// <summary>True once an update has delivered the key.</summary>
    public bool IsRefreshed { get; set; }

    /// <summary>The registered variable of that name and T, created (and subscribed) on first use.</summary>
    public static RC_Variable<T> Get(string name)
    {
        var variables = Variables.Value;
        lock (variables)
        {
            if (variables.TryGetValue(name, out var existing)) return existing;
            var created = new RC_Variable<T>(name);
            variables[name] = created;
            return created;
        }
    }

    public T Value(T defValue) => IsRefreshed ? cachedValue : defValue;

    private void Refresh(IDataSource? source)
    {
        if (source == null || !source.HasKey(Name)) return;
        object? value;
        var t = typeof(T);
        if (t == typeof(int)) value = source.GetInt(Name, 0);
        else if (t == typeof(bool)) value = source.GetBool(Name, false);
        else if (t == typeof(string)) value = source.GetString(Name, "");
        else if (t == typeof(double)) value = source.GetDouble(Name, 0);
        else if (t == typeof(float)) value = source.GetFloat(Name, 0);
        else if (t == typeof(long)) value = source.GetLong(Name, 0);
        else if (t == typeof(JsonNode)) value = source.GetJsonNode(Name, null);
        else return;
        cachedValue = (T)value!;
        IsRefreshed = true;
        logger.Log("Refreshed RC : " + Name + " = " + TextOf(value));
    }

    private static string TextOf(object? value) => value switch
    {
        null => "null",
        JsonNode node => node.ToJsonString(),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
