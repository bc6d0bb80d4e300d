/*
 * Checks the command line, finds the output folder and hands it to SkeletonContent.Write, ending
 * with 0 on success, 1 when the folder or a write fails and 2 on wrong usage.
 */
using System.Globalization;
using Tarnhollow.Tools.Skeleton;

// generate: writes the skeleton model and the injury plates under src/Game/Resources.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

if (args.Length == 0 || args[0] != "generate" || (args.Length != 1 && (args.Length != 3 || args[1] != "--out")))
{
    Console.Error.WriteLine("usage: Skeleton generate [--out RESOURCES_DIR]");
    return 2;
}
string? dir = args.Length == 3 ? args[2] : SourceResources();
if (dir == null)
{
    Console.Error.WriteLine("error: cannot find src/Game/Resources; pass --out DIR");
    return 1;
}
try
{
    // Write returns a finished list, so paths print only once the whole set is written.
    foreach (var f in SkeletonContent.Write(dir)) Console.WriteLine("  " + f);
    return 0;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"error: {e.Message}");
    return 1;
}

// Climbs from the working directory to the folder holding the solution file; null when none does.
static string? SourceResources()
{
    for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Tarnhollow.sln"))) return Path.Combine(d.FullName, "src", "Game", "Resources");
    return null;
}
