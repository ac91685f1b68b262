using Korvelin.Engine.Platform;

namespace Korvelin.Services.Tests.Native;

/// <summary>Where a Linux desktop says its user is: the time zone and its country from the zone table,
/// and the region of the locale settings.</summary>
public sealed class SystemPlaceTests : IDisposable
{
    private readonly string zoneInfo = Path.Combine(Path.GetTempPath(), "korvelin-zones-" + Guid.NewGuid().ToString("N"));

    public SystemPlaceTests()
    {
        Directory.CreateDirectory(zoneInfo);
        File.WriteAllLines(Path.Combine(zoneInfo, "zone.tab"), new[]
        {
            "# country code, coordinates, zone",
            "IR\t+3540+05126\tAsia/Tehran",
            "DE\t+5230+01322\tEurope/Berlin",
        });
    }

    public void Dispose() => Directory.Delete(zoneInfo, recursive: true);

    [Theory]
    // settings ("NAME=value;..."), the zone the system clock is set to, expected zone, its country, locale region
    [InlineData("TZ=Asia/Tehran;LANG=en_US.UTF-8", null, "Asia/Tehran", "IR", "US")]
    [InlineData("TZ=:Asia/Tehran", null, "Asia/Tehran", "IR", "")]
    [InlineData("LANG=fa_IR.UTF-8", "Etc/UTC", "", "", "IR")]
    [InlineData("LANG=en_US.UTF-8;LC_TIME=fa_IR.UTF-8", null, "", "", "IR")]        // the desktop's region formats
    [InlineData("LC_ALL=C;LC_TIME=fa_IR.UTF-8;LANG=fa_IR", null, "", "", "")]        // LC_ALL overrides them all
    [InlineData("LANG=de_DE@euro", "Europe/Berlin", "Europe/Berlin", "DE", "DE")]
    [InlineData("TZ=ZONEINFO/Europe/Berlin", null, "Europe/Berlin", "DE", "")]       // a path to the zone file
    [InlineData("TZ=America/Toronto", null, "America/Toronto", "", "")]            // not in the table: no country
    [InlineData("TZ=Japan", null, "Japan", "", "")]                                 // an old name of a zone still names a place
    [InlineData("TZ=EST5EDT", "Asia/Tehran", "Asia/Tehran", "IR", "")]              // a bare rule names none: the system's zone
    [InlineData("LANG=C.UTF-8", "UTC", "", "", "")]                                 // the system says nothing
    [InlineData("", null, "", "", "")]
    public void The_place_comes_from_the_time_zone_and_the_locale(string settings, string? systemZone, string zone, string zoneCountry, string region)
    {
        var env = settings.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(s => s.Split('=', 2))
            .ToDictionary(kv => kv[0], kv => kv[1].Replace("ZONEINFO", zoneInfo));
        var place = SystemPlaceReader.Read(name => env.GetValueOrDefault(name), systemZone, zoneInfo);
        Assert.Equal(new SystemPlace(zone, zoneCountry, region), place);
    }
}
