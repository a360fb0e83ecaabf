namespace Device
{
    /// <summary>The device id the scripts ask for: empty on every platform.</summary>
    public sealed class DeviceInfo
    {
        public static string GetDeviceId() => string.Empty;
    }
}

namespace Device.Common
{
    /// <summary>Device id of platforms without their own source.</summary>
    public sealed class Util
    {
        public static string GetDeviceId() => "DummyDeviceId";
    }
}

namespace Device.Android
{
    /// <summary>Device id on Android.</summary>
    public sealed class Util
    {
        public string GetDeviceId() => string.Empty;
    }
}
