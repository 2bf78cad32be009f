using QVP.RemoteConfiguration;

namespace Project.Scripts;

/// <summary>The game's remote values; each reads 0 until remote configuration delivers it.</summary>
public static class RC_Manager
{
    public static RC_Variable<int> interstitial_start_level = null!;
    public static RC_Variable<int> level_select_tutorial = null!;
    public static RC_Variable<int> garage_tutorial = null!;

    static RC_Manager()
    {
        Bind();
        // a fresh runtime may bring a fresh variable registry
        Runtime.RegisterStaticReset(Bind);
    }

    private static void Bind()
    {
        interstitial_start_level = RC_Variable<int>.Get("interstitial_start_level");
        level_select_tutorial = RC_Variable<int>.Get("level_select_tutorial");
        garage_tutorial = RC_Variable<int>.Get("garage_tutorial");
    }
}
