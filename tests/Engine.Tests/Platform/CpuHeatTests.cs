/*
 * Feeds CpuHeat a temporary folder laid out like sysfs and checks which sensor it picks and which
 * thermal level it derives. CpuHeat is static, so the constructor redirects its root and resets
 * it, and Dispose puts both back before deleting the folder. Tests write sensor files through Put
 * and then ask for the status.
 */
using Tarnhollow.Engine.Platform;

namespace Tarnhollow.Engine.Tests.Platform;

/// <summary>The CPU package temperature from a fake sysfs tree, as the thermal status.</summary>
public sealed class CpuHeatTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("th-sys-").FullName;

    public CpuHeatTests()
    {
        CpuHeat.Root = root;
        CpuHeat.Reset();
    }

    public void Dispose()
    {
        CpuHeat.Root = "/sys";
        CpuHeat.Reset();
        Directory.Delete(root, true);
    }

    void Put(string path, string text)
    {
        var full = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text + "\n");
    }

    /// <summary>
    /// Readings are in thousandths of a degree: 69999 is still None while 70000, exactly 70 °C, is
    /// already Light.
    /// </summary>
    [Theory]
    [InlineData(45000, ThermalStatus.None)]
    [InlineData(69999, ThermalStatus.None)]
    [InlineData(70000, ThermalStatus.Light)]
    [InlineData(85500, ThermalStatus.Moderate)]
    [InlineData(90000, ThermalStatus.Severe)]
    [InlineData(104000, ThermalStatus.Severe)]
    public void ThePackageZoneGivesTheLevel(int milli, ThermalStatus status)
    {
        // This zone comes first and at 99 °C would read Severe, so the lower levels prove that the
        // zone is picked by its type.
        Put("class/thermal/thermal_zone0/type", "acpitz");
        Put("class/thermal/thermal_zone0/temp", "99000");
        Put("class/thermal/thermal_zone3/type", "x86_pkg_temp");
        Put("class/thermal/thermal_zone3/temp", milli.ToString());
        Assert.Equal(status, CpuHeat.Status());
        Assert.EndsWith("thermal_zone3/temp", CpuHeat.SensorFile!.Replace('\\', '/'));
    }

    [Fact]
    public void WithoutAPackageZoneACpuChipUnderHwmonServesItsPackageReading()
    {
        Put("class/thermal/thermal_zone0/type", "acpitz");
        Put("class/thermal/thermal_zone0/temp", "30000");
        // The drive at 95 °C and the single core at 50 °C are decoys; just the input labelled as
        // the package gives 81.
        Put("class/hwmon/hwmon0/name", "nvme");
        Put("class/hwmon/hwmon0/temp1_input", "95000");
        Put("class/hwmon/hwmon1/name", "coretemp");
        Put("class/hwmon/hwmon1/temp1_input", "50000");
        Put("class/hwmon/hwmon1/temp1_label", "Core 0");
        Put("class/hwmon/hwmon1/temp2_input", "81000");
        Put("class/hwmon/hwmon1/temp2_label", "Package id 0");
        Assert.Equal(81f, CpuHeat.Celsius());
        Assert.Equal(ThermalStatus.Moderate, CpuHeat.Status());
        // the reading follows the file
        Put("class/hwmon/hwmon1/temp2_input", "60000");
        Assert.Equal(ThermalStatus.None, CpuHeat.Status());
    }

    [Fact]
    public void NoSensorOrAnUnreadableOneIsUnavailable()
    {
        Assert.Equal(ThermalStatus.Unavailable, CpuHeat.Status());
        Put("class/hwmon/hwmon0/name", "k10temp");
        Put("class/hwmon/hwmon0/temp1_input", "garbage");
        // The search above found nothing, so Reset makes the next call look through the tree
        // again.
        CpuHeat.Reset();
        Assert.Equal(ThermalStatus.Unavailable, CpuHeat.Status());
        // No Reset this time: the same file is read again, and 72 °C gives Light.
        Put("class/hwmon/hwmon0/temp1_input", "72000");
        Assert.Equal(ThermalStatus.Light, CpuHeat.Status());
    }
}
