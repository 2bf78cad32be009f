namespace QVP.RemoteConfiguration;

/// <summary>Stand-in until the remote-configuration front lands: every read gives the caller's default.</summary>
public sealed class RC_Variable<T>
{
    private RC_Variable(string name) => Name = name;

    public string Name { get; }

    public static RC_Variable<T> Get(string name) => new(name);

    public T Value(T defValue) => defValue;
}
