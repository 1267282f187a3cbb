namespace Orvane.Soak;

/// <summary>Where the programs of a soak are: this one and the console and service beside it, and the device application if it was built.</summary>
internal sealed record BuiltApps(string Soak, string Console, string Service, string? Device)
{
    public static BuiltApps Find()
    {
        var here = AppContext.BaseDirectory;
        return new BuiltApps(Path.Combine(here, "Soak.dll"), Path.Combine(here, "OrvaneConsole.dll"), Path.Combine(here, "DeviceService.dll"), FindDevice());
    }

    private static string? FindDevice()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Orvane.slnx"))) continue;
            // The configuration this program was built in first: another one may be out of date.
            var own = new DirectoryInfo(AppContext.BaseDirectory).Parent?.Name ?? "Debug";
            foreach (var configuration in new[] { own, own == "Debug" ? "Release" : "Debug" })
            {
                var path = Path.Combine(dir.FullName, "apps", "device", "bin", configuration, "net10.0", "OrvaneDevice.dll");
                if (File.Exists(path)) return path;
            }
            return null;
        }
        return null;
    }
}
