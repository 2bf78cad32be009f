// Minimal stand-in for a member another branch provides; removed when it lands.

namespace QVP.Core.Utils
{
    public static class InternetConnectivity
    {
        public static bool IsConnected => false;
    }
}
