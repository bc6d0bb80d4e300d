using System.Globalization;
using Tarnhollow.Tools.ContentBundle;

// dotnet run --project tools/ContentBundle -- FOLDER REV MIN_VERSION OUT.json [AT]
// FOLDER holds Content/config.json, Mountains/campaign.json and the mountains; AT defaults to now (Unix seconds).
if (args.Length is < 4 or > 5)
{
    Console.Error.WriteLine("usage: ContentBundle FOLDER REV MIN_VERSION OUT.json [AT]");
    return 2;
}
long at = args.Length == 5 ? long.Parse(args[4], CultureInfo.InvariantCulture) : DateTimeOffset.UtcNow.ToUnixTimeSeconds();
try
{
    var bundle = Packer.Pack(args[0], args[1], at, args[2]);
    var bytes = System.Text.Encoding.UTF8.GetByteCount(bundle.ToJson());
    if (bytes > 8 * 1024 * 1024) throw new InvalidDataException($"{bytes} bytes: the server serves bundles of at most 8 MiB");
    File.WriteAllText(args[3], bundle.ToJson());
    Console.WriteLine($"{args[3]}: {bundle.files!.Count} files, rev {bundle.rev}, at {bundle.at}, from {bundle.minVersion}");
    return 0;
}
catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
