/// <summary>
/// Back callbacks per component, run when a chosen input action performs. Entries of destroyed or inactive
/// components are dropped first; disabled ones on active objects stay and are skipped.
/// </summary>
public static class BackActionManager
{
    private static readonly RuntimeLocal<Dictionary<Behaviour, Action<InputAction.CallbackContext>>> backCallbacks =
        new(() => new Dictionary<Behaviour, Action<InputAction.CallbackContext>>());

    public static IReadOnlyCollection<Behaviour> Registered => backCallbacks.Value.Keys;

    public static void SetInputAction(InputAction backAction) => backAction.Performed += OnBackPress;

    public static void RegisterCallback(Behaviour component, Action<InputAction.CallbackContext> action)
    {
        var table = backCallbacks.Value;
        table.Remove(component);
        table.Add(component, action);
    }

    public static void OnBackPress(InputAction.CallbackContext context)
    {
        var table = backCallbacks.Value;
        foreach (var component in table.Keys.ToArray())
            if (component.IsDestroyed || !component.SceneObject.ActiveInHierarchy) table.Remove(component);
        foreach (var (component, callback) in table.ToArray())
        {
            if (!component.IsActiveAndEnabled) continue;
            try { callback(context); }
            catch (Exception ex) { EngineLog.Exception(ex, component); }
        }
    }
}
