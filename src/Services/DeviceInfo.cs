using System.Runtime.InteropServices;
using Korvelin.Engine.Platform;
using Korvelin.Services.Backend;

namespace Korvelin.Services;

/// <summary>The desktop as the device: a random id made once per data folder, the machine's OS description.</summary>
public sealed class DeviceInfo : IDeviceInfo
{
    public DeviceInfo(string dataFolder) => DeviceUniqueIdentifier = DeviceIdentity.GetOrCreate(dataFolder);

    public string DeviceUniqueIdentifier { get; }
    public string DeviceModel => $"Desktop {RuntimeInformation.OSArchitecture}";
    public string OperatingSystem => RuntimeInformation.OSDescription;
}
