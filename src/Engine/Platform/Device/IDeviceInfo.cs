namespace Korvelin.Engine.Platform;

/// <summary>What the game reads of the device: its lasting id (the backend login), model and system,
/// and where the system says the player is.</summary>
public interface IDeviceInfo
{
    string DeviceUniqueIdentifier { get; }
    string DeviceModel { get; }
    string OperatingSystem { get; }
    SystemPlace Place { get; }
}

/// <summary>
/// Where the system says the player is, as a desktop keeps it: its time zone ("Asia/Tehran"), the
/// country the system's zone table gives for that zone ("IR"), and the region of its locale ("IR" for
/// fa_IR.UTF-8). Countries are ISO 3166 two-letter codes. A part the system says nothing of is empty.
/// </summary>
public sealed record SystemPlace(string TimeZoneId = "", string TimeZoneRegion = "", string LocaleRegion = "")
{
    public static readonly SystemPlace Unknown = new();
}
