// Writes the built-in mountains into src/Game/Resources/Mountains: the campaign, the training
// grounds and the unconquerable climbs, shaped by hand below, the same bytes every run.
// Run from the repository root:
//   dotnet run --project tools/Mountains [-- --out DIR]
using System.Text.Json;
using Tarnhollow.Common;
using Tarnhollow.Level;
using Tarnhollow.Tools.Mountains;

string outDir = Path.Combine("src", "Game", "Resources", "Mountains");
// An unknown option, or --out as the last argument, ends with exit code 2 before anything is
// built.
for (int i = 0; i < args.Length; i++)
    if (args[i] == "--out" && i + 1 < args.Length) outDir = args[++i];
    else { Console.Error.WriteLine($"unknown option {args[i]}"); return 2; }

var campaign = Campaign.All();
// Problems from both checks are gathered first, so one run lists them together and the output
// folder stays untouched unless the list is empty.
var problems = new List<string>();
// TyreTier counts from 1, hence i + 1: list index 6 is mountain 7, the first checked at 0.25.
for (int i = 0; i < campaign.Count; i++)
    problems.AddRange(Checks.Climbable(campaign[i], Campaign.TyreTier(i + 1)));
// The unconquerable climbs get the step check but not the climb check, since they are meant to end
// above what a bike can climb; the training grounds get neither.
foreach (var m in campaign.Concat(Grounds.Unconquerable())) problems.AddRange(Checks.Steps(m));
if (problems.Count > 0)
{
    foreach (var p in problems) Console.Error.WriteLine(p);
    return 1;
}

Directory.CreateDirectory(outDir);
// Clears out files of renamed or removed mountains. The .json files directly in the folder all go,
// campaign.json included, so --out should name a folder kept for this output.
foreach (var old in Directory.GetFiles(outDir, "*.json")) File.Delete(old);
foreach (var m in campaign.Concat(Grounds.All()))
{
    // Snap has to come before Validate and the write, so that the values validated are the ones
    // saved.
    Shape.Snap(m);
    m.Validate();
    File.WriteAllText(Path.Combine(outDir, m.id + ".json"), m.ToJson() + "\n");
    int obstacles = m.sections.Sum(s => s.obstacles.Count);
    Console.WriteLine($"{m.id} {m.ClimbLength,5:0} m  par {Tarnhollow.Progression.Medals.Par(m),5:0.0} s  {m.sections.Count,2} sections  {obstacles,2} obstacles  {m.rivers.Count} rivers");
}
var order = campaign.Select(m => m.id).ToList();
// The variable's name becomes the JSON key, so renaming order would change the file format.
File.WriteAllText(Path.Combine(outDir, "campaign.json"),
    JsonSerializer.Serialize(new { order }, new JsonSerializerOptions { WriteIndented = true }) + "\n");
Console.WriteLine($"wrote {campaign.Count} campaign mountains and {Grounds.All().Count} others to {outDir}");
return 0;

namespace Tarnhollow.Tools.Mountains
{
    /// <summary>What the tool refuses to write.</summary>
    static class Checks
    {
        /// <summary>Every section climbable on its surfaces with the tyres a player can afford there.</summary>
        public static IEnumerable<string> Climbable(MountainDefinition m, float difficulty)
        {
            var baseSurface = MountainDefinition.ParseSurface(m.baseSurface, SurfaceType.HardDirt);
            for (int k = 0; k < m.sections.Count; k++)
            {
                var s = m.sections[k];
                // A section is tested on its own ground and on that of its patches, with the
                // mountain's base as fallback for the section and LooseDirt for a patch. The 18°
                // section of M09 with a DeepSand patch is tested on LooseDirt and then on
                // DeepSand.
                var surfaces = new List<SurfaceType> { MountainDefinition.ParseSurface(s.surface, baseSurface) };
                foreach (var o in s.obstacles)
                    if (o.Type == ObstacleType.Patch) surfaces.Add(MountainDefinition.ParseSurface(o.surface, SurfaceType.LooseDirt));
                foreach (var surface in surfaces)
                {
                    // The comparison is strict, so an angle equal to the limit passes.
                    float limit = MountainGenerator.MaxClimbAngle(surface, difficulty);
                    if (s.angle > limit) yield return $"{m.id} section {k}: {s.angle}° on {surface} is above {limit}°";
                }
            }
        }

        /// <summary>No pitch rises more than the generator allows between neighbours: a sudden wall loops the bike.</summary>
        public static IEnumerable<string> Steps(MountainDefinition m)
        {
            float previous = 0f;
            for (int k = 0; k < m.sections.Count; k++)
            {
                float a = m.sections[k].angle;
                // Drops of any size pass, and the first section is not compared with the run-up.
                // In M08, 24° to 8° goes through freely, while 13° to 20° counts as a rise of 7°.
                if (k > 0 && a - previous > MountainGenerator.MaxAngleStep)
                    yield return $"{m.id} section {k}: {previous}° to {a}°";
                previous = a;
            }
        }
    }

    /// <summary>Small builders that keep the mountain tables readable.</summary>
    static class Shape
    {
        /// <summary>
        /// Changing a default alters the mountains that rely on it; the 20 m run-up, for one, is
        /// already counted in the river positions of the campaign.
        /// </summary>
        public static MountainDefinition Mountain(string id, string name, int seed, string baseSurface, float width,
            float bumps = 0f, string barrier = "", float widthVariation = 0.3f, float runup = 20f, float plateau = 25f) => new()
        {
            id = id, name = name, seed = seed, baseSurface = baseSurface, width = width, bumps = bumps,
            barrier = barrier, widthVariation = widthVariation, runup = runup, plateau = plateau,
        };

        /// <summary>
        /// Obstacles are a params array, so one can be passed by name, as in obstacles: Step(0.5f,
        /// 0.2f), while several passed by name need new[] { ... }.
        /// </summary>
        public static MountainSection S(float length, float angle, float turn = 0f, string surface = "",
            float bumps = -1f, float density = 1f, float width = 0f, params ObstacleSpec[] obstacles)
        {
            var s = new MountainSection { length = length, angle = angle, turn = turn, surface = surface, bumps = bumps, bumpDensity = density, width = width };
            s.obstacles.AddRange(obstacles);
            return s;
        }

        /// <summary>A section with obstacles and nothing else unusual.</summary>
        public static MountainSection O(float length, float angle, float turn, params ObstacleSpec[] obstacles) =>
            S(length, angle, turn, obstacles: obstacles);

        /// <summary>
        /// All obstacle types share one set of fields, so the builders below reuse them: size may
        /// be a diameter, height or length, count a number of levels or a depth, angle a yaw or a
        /// sideways shift. The type is stored by enum name, so renaming an ObstacleType member
        /// changes the files.
        /// </summary>
        static ObstacleSpec Ob(ObstacleType type, float at, float size, int count = 1, float angle = 0f,
            string surface = "", float lane = 0f, float laneWidth = 0f, string model = "") => new()
        {
            type = type.ToString(), at = at, size = size, count = count, angle = angle,
            surface = surface, lane = lane, laneWidth = laneWidth, model = model,
        };

        public static ObstacleSpec Log(float at, float size, float yaw = 0f) => Ob(ObstacleType.Log, at, size, angle: yaw);
        public static ObstacleSpec Bundle(float at, float size, int count) => Ob(ObstacleType.LogBundle, at, size, count);
        public static ObstacleSpec LogPile(float at, float size, int count) => Ob(ObstacleType.LogPile, at, size, count);
        public static ObstacleSpec LogKicker(float at, float size) => Ob(ObstacleType.LogKicker, at, size);
        public static ObstacleSpec Step(float at, float height) => Ob(ObstacleType.Step, at, height);
        public static ObstacleSpec Kicker(float at, float height) => Ob(ObstacleType.Kicker, at, height);
        /// <summary>
        /// Size holds the patch length, and the surface travels as its enum name, which Checks
        /// parses back.
        /// </summary>
        public static ObstacleSpec Patch(float at, float length, SurfaceType surface) => Ob(ObstacleType.Patch, at, length, surface: surface.ToString());
        /// <summary>A dip of the given length and depth in metres.</summary>
        public static ObstacleSpec Gap(float at, float length, float depth) => Ob(ObstacleType.Gap, at, length, (int)MathF.Round(depth * 10f));
        public static ObstacleSpec Rocks(float at, float size, int count, float lane = 0f, float laneWidth = 0f) =>
            Ob(ObstacleType.RockField, at, size, count, lane: lane, laneWidth: laneWidth);
        /// <summary>
        /// The length is stored in count, hence a whole number.
        /// </summary>
        public static ObstacleSpec RockPile(float at, float height, int length, float lane = 0f, float laneWidth = 0f) =>
            Ob(ObstacleType.RockPile, at, height, length, lane: lane, laneWidth: laneWidth);
        /// <summary>Walls across the track with an opening; the angle slides the opening to one side.</summary>
        public static ObstacleSpec Gate(float at, float opening, float side, bool trees) => Ob(ObstacleType.Gate, at, opening, trees ? 1 : 0, side);
        public static ObstacleSpec Tyres(float at, float diameter, int count, float lane = 0f, float laneWidth = 0f) =>
            Ob(ObstacleType.Tyres, at, diameter, count, lane: lane, laneWidth: laneWidth);
        public static ObstacleSpec TyreStack(float at, float diameter, int levels, float lane = 0f, float laneWidth = 0f) =>
            Ob(ObstacleType.TyreStack, at, diameter, levels, lane: lane, laneWidth: laneWidth);
        public static ObstacleSpec ScanTyres(float at, float diameter, int count, string model, float lane = 0f, float laneWidth = 0f) =>
            Ob(ObstacleType.ScanTyres, at, diameter, count, lane: lane, laneWidth: laneWidth, model: model);
        /// <summary>Roots or a stump (catalogue index) at a lateral place in half widths; beyond 1 it stands off the track.</summary>
        public static ObstacleSpec Roots(float at, int model, float lane, float scale = 1f, float yaw = 0f) =>
            Ob(ObstacleType.TreeRoots, at, scale, model, yaw, lane: lane);
        /// <summary>
        /// Size is fixed at 1 and count carries the trunks, so the look comes from the model name.
        /// </summary>
        public static ObstacleSpec Fallen(float at, string model, int trunks, float lane = 0f, float yaw = 0f) =>
            Ob(ObstacleType.FallenTree, at, 1f, trunks, yaw, lane: lane, model: model);

        public static RiverSpec River(float at, float width, float depth, bool steep = false) =>
            new() { at = at, width = width, depth = depth, banks = steep ? "Steep" : "Gentle" };

        /// <summary>
        /// Scale is the number of grid steps per unit. With scale 2, 17.3 becomes 34.6, then 35,
        /// then 17.5; a tie goes to the even step, so 12.25 becomes 24.5, then 24, then 12.
        /// </summary>
        static float Q(float v, float scale) => MathF.Round(v * scale, MidpointRounding.ToEven) / scale;

        /// <summary>Every number on the grid the share code carries, so a mountain survives its own code.</summary>
        public static void Snap(MountainDefinition m)
        {
            m.width = Q(m.width, 10f);
            m.widthVariation = Q(m.widthVariation, 100f);
            m.runup = Q(m.runup, 10f);
            m.plateau = Q(m.plateau, 10f);
            m.bumps = Q(m.bumps, 100f);
            foreach (var s in m.sections)
            {
                s.length = Q(s.length, 10f);
                s.angle = Q(s.angle, 2f);
                s.turn = Q(s.turn, 2f);
                s.bumps = Q(s.bumps, 100f);
                s.bumpDensity = Q(s.bumpDensity, 100f);
                s.width = Q(s.width, 10f);
                foreach (var o in s.obstacles)
                {
                    // Position is a fraction of the section and needs a finer grid: 0.001 of a 30
                    // m section is 3 cm, where 0.01 would be 30 cm.
                    o.at = Q(o.at, 1000f);
                    o.size = Q(o.size, 100f);
                    o.angle = Q(o.angle, 2f);
                    o.lane = Q(o.lane, 100f);
                    o.laneWidth = Q(o.laneWidth, 100f);
                }
            }
        }
    }
}
