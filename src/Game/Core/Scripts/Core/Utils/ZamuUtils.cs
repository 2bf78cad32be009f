namespace QVP.Core.Utils;

// neutral form until the pre-configuration client lands
public class ZamuUtils
{
    public static void Init() { }
}
