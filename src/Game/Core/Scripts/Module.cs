using Kovir.Engine;

namespace QVP;

/// <summary>Base of every service module: a data asset that the manager initialises once.</summary>
public abstract class Module : DataAsset
{
    public bool isEnabled = true;

    /// <summary>Makes this asset the live implementation of its front.</summary>
    public abstract override void OnEnable();

    /// <summary>Called once by the manager during start-up, with the manager itself.</summary>
    public virtual void Init(QVPManager manager)
    {
        isEnabled = true;
    }
}
