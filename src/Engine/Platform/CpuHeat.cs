using System.Globalization;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Platform;

/// <summary>
/// The processor package's temperature from Linux's sysfs, read as a phone's thermal status: the
/// x86 package zone of /sys/class/thermal first, then a CPU sensor under /sys/class/hwmon (coretemp's
/// "Package id 0", k10temp's Tctl or Tdie, or the chip's first reading). Where neither exists the
/// status is Unavailable, as before.
/// </summary>
public static class CpuHeat
{
    /// <summary>Degrees Celsius from which the status is Light, Moderate and Severe.</summary>
    public const float LightAt = 70f, ModerateAt = 80f, SevereAt = 90f;

    static readonly string[] CpuChips = ["coretemp", "k10temp", "zenpower", "cpu_thermal", "soc_thermal"];

    /// <summary>The sysfs root; tests point it at a fake tree.</summary>
    public static string Root { get; set; } = "/sys";

    static string? file;
    static bool searched;

    /// <summary>The file read, once found; none when the machine has no CPU sensor.</summary>
    public static string? SensorFile
    {
        get
        {
            if (!searched) { searched = true; file = Find(Root); }
            return file;
        }
    }

    public static ThermalStatus Level(float celsius) =>
        celsius >= SevereAt ? ThermalStatus.Severe : celsius >= ModerateAt ? ThermalStatus.Moderate : celsius >= LightAt ? ThermalStatus.Light : ThermalStatus.None;

    /// <summary>The package temperature now in °C, or none.</summary>
    public static float? Celsius()
    {
        var f = SensorFile;
        if (f == null) return null;
        try
        {
            var text = File.ReadAllText(f).Trim();
            return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var milli) ? milli / 1000f : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public static ThermalStatus Status() => Celsius() is { } c ? Level(c) : ThermalStatus.Unavailable;

    /// <summary>Searches again (tests, or a new root).</summary>
    public static void Reset()
    {
        searched = false;
        file = null;
    }

    static string? Find(string root)
    {
        try
        {
            var zones = Path.Combine(root, "class", "thermal");
            if (Directory.Exists(zones))
                foreach (var zone in Directory.EnumerateDirectories(zones, "thermal_zone*").Order(StringComparer.Ordinal))
                    if (Read(Path.Combine(zone, "type")) == "x86_pkg_temp" && File.Exists(Path.Combine(zone, "temp")))
                        return Path.Combine(zone, "temp");
            var hwmon = Path.Combine(root, "class", "hwmon");
            if (!Directory.Exists(hwmon)) return null;
            foreach (var chip in Directory.EnumerateDirectories(hwmon).Order(StringComparer.Ordinal))
            {
                if (Array.IndexOf(CpuChips, Read(Path.Combine(chip, "name"))) < 0) continue;
                string? first = null;
                foreach (var input in Directory.EnumerateFiles(chip, "temp*_input").Order(StringComparer.Ordinal))
                {
                    first ??= input;
                    var label = Read(input[..^"_input".Length] + "_label");
                    if (label is "Package id 0" or "Tctl" or "Tdie") return input;
                }
                if (first != null) return first;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("[Perf] no CPU temperature: " + e.Message);
        }
        return null;
    }

    static string? Read(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path).Trim() : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
