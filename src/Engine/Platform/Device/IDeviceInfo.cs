namespace Korvelin.Engine.Platform;

/// <summary>What the game reads of the device: its lasting id (the backend login), model and system.</summary>
public interface IDeviceInfo
{
    string DeviceUniqueIdentifier { get; }
    string DeviceModel { get; }
    string OperatingSystem { get; }
}
