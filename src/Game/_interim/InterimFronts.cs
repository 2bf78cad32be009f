// Minimal stand-ins for members that other branches provide; removed when those land.

namespace QVP.RemoteConfiguration
{
    public sealed class RC_Variable<T>
    {
        private RC_Variable(string name) => Name = name;

        public string Name { get; }

        public static RC_Variable<T> Get(string name) => new(name);

        public T Value(T defaultValue) => defaultValue;
    }
}

namespace QVP.Core.Modules
{
    public static class RemoteConfig_Core
    {
        public static bool IsInitialized => false;
    }
}

namespace QVP.Core.Utils
{
    public static class InternetConnectivity
    {
        public static bool IsConnected => false;
    }
}
