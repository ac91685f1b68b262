using System.Runtime.InteropServices;
using Korvelin.Engine.Platform;
using Korvelin.Services.Backend;

namespace Korvelin.Services;

/// <summary>The desktop as the device: a random id made once per data folder, the machine's OS
/// description, and the place its system settings name.</summary>
public sealed class DeviceInfo : IDeviceInfo
{
    public DeviceInfo(string dataFolder, SystemPlace? place = null)
    {
        DeviceUniqueIdentifier = DeviceIdentity.GetOrCreate(dataFolder);
        Place = place ?? SystemPlace.Unknown;
    }

    public string DeviceUniqueIdentifier { get; }
    public string DeviceModel => $"Desktop {RuntimeInformation.OSArchitecture}";
    public string OperatingSystem => RuntimeInformation.OSDescription;
    public SystemPlace Place { get; }
}

/// <summary>
/// Reads where a Linux desktop says its user is. The time zone comes from TZ, else the zone the
/// system clock is set to (/etc/localtime, /etc/timezone), and its country from the zone table of the
/// system's time zone data. The locale's region comes from LC_ALL when set, else from the first of
/// the locale's format settings that names one (the "formats" of the desktop's region settings),
/// else from LANG and LC_MESSAGES. Zones that stand for no place (UTC and the like) count as none.
/// </summary>
public static class SystemPlaceReader
{
    public const string ZoneInfo = "/usr/share/zoneinfo";

    private static readonly string[] FormatSettings =
        { "LC_ADDRESS", "LC_TELEPHONE", "LC_MONETARY", "LC_PAPER", "LC_MEASUREMENT", "LC_TIME", "LC_NUMERIC" };

    public static SystemPlace Read() => Read(Environment.GetEnvironmentVariable, LocalZone(), ZoneInfo);

    /// <param name="environment">The process environment.</param>
    /// <param name="systemZone">The zone the system clock is set to, when TZ names none.</param>
    /// <param name="zoneInfo">The folder of the system's time zone data, with its zone table.</param>
    public static SystemPlace Read(Func<string, string?> environment, string? systemZone, string zoneInfo)
    {
        var zone = PlaceZone(ZoneName(environment("TZ"), zoneInfo)) ?? PlaceZone(systemZone) ?? "";
        return new SystemPlace(zone, zone.Length > 0 ? ZoneCountry(zone, zoneInfo) : "", LocaleRegion(environment));
    }

    /// <summary>The region of a locale name such as "fa_IR.UTF-8" or "de_DE@euro"; empty without one.</summary>
    public static string RegionOf(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return "";
        var name = locale.Split('.', '@')[0];
        int us = name.IndexOf('_');
        if (us < 0) return "";
        var region = name[(us + 1)..];
        return region.Length == 2 && region.All(char.IsAsciiLetter) ? region.ToUpperInvariant() : "";
    }

    private static string LocaleRegion(Func<string, string?> environment)
    {
        // LC_ALL overrides every setting, a region-less value ("C") included.
        if (environment("LC_ALL") is { Length: > 0 } all) return RegionOf(all);
        foreach (var name in FormatSettings.Append("LANG").Append("LC_MESSAGES"))
            if (RegionOf(environment(name)) is { Length: > 0 } region) return region;
        return "";
    }

    // TZ holds a zone name, optionally after ':', or a path to a zone file.
    private static string? ZoneName(string? tz, string zoneInfo)
    {
        if (string.IsNullOrWhiteSpace(tz)) return null;
        var name = tz.Trim().TrimStart(':');
        var root = zoneInfo.TrimEnd('/') + "/";
        if (name.StartsWith(root, StringComparison.Ordinal)) name = name[root.Length..];
        return name;
    }

    // Zones of no place: universal time, the tz database's placeholders, POSIX rules ("EST5EDT").
    private static readonly HashSet<string> Placeless = new(StringComparer.Ordinal)
    {
        "UTC", "UCT", "GMT", "GMT0", "GMT+0", "GMT-0", "Greenwich", "Universal", "Zulu", "Factory", "localtime", "Local",
    };

    private static string? PlaceZone(string? zone)
    {
        if (string.IsNullOrWhiteSpace(zone)) return null;
        zone = zone.Trim();
        if (Placeless.Contains(zone) || zone.StartsWith("Etc/", StringComparison.Ordinal) || zone.Any(char.IsAsciiDigit)) return null;
        return zone;
    }

    private static string? LocalZone()
    {
        try
        {
            var info = new FileInfo("/etc/localtime");
            if (info.LinkTarget is { } target)
            {
                int at = target.IndexOf("zoneinfo/", StringComparison.Ordinal);
                if (at >= 0) return target[(at + "zoneinfo/".Length)..];
            }
            if (File.Exists("/etc/timezone")) return File.ReadAllText("/etc/timezone").Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    // The country of a zone in the system's zone table (tab-separated: country, coordinates, zone).
    private static string ZoneCountry(string zone, string zoneInfo)
    {
        foreach (var table in new[] { "zone.tab", "zone1970.tab" })
        {
            var path = Path.Combine(zoneInfo, table);
            try
            {
                if (!File.Exists(path)) continue;
                foreach (var line in File.ReadLines(path))
                {
                    if (line.StartsWith('#')) continue;
                    var cols = line.Split('\t');
                    if (cols.Length >= 3 && cols[2] == zone) return cols[0].Split(',')[0];
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return "";
    }
}
