// Writes the built-in campaign into src/Game/Resources/Mountains from the mountain generator,
// then applies the hand edits below. Run from the repository root:
//   dotnet run --project tools/Mountains [-- --out DIR]
using System.Text.Json;
using Tarnhollow.Level;

string outDir = Path.Combine("src", "Game", "Resources", "Mountains");
for (int i = 0; i < args.Length; i++)
    if (args[i] == "--out" && i + 1 < args.Length) outDir = args[++i];
    else { Console.Error.WriteLine($"unknown option {args[i]}"); return 2; }

const int Count = 15;
const int Seed = 20261227;

// Hand edits: names that read well as a series (each part a name the translations know), and a river
// where the ground is flat enough for one.
var names = new Dictionary<int, string>
{
    [1] = "Холмы — Подъём",
    [2] = "Холмы — Ухабы",
    [3] = "Холмы — Качели",
    [4] = "Хвойный лес — Лесной коридор",
    [5] = "Хвойный лес — Косогор",
    [6] = "Хвойный лес — Стенка",
    [7] = "Песчаный карьер — Песчаный тягун",
    [8] = "Песчаный карьер — Террасы",
    [9] = "Песчаный карьер — Серпантин",
    [10] = "Дюны — Верблюд",
    [11] = "Дюны — Двугорбая",
    [12] = "Дюны — Перевал ветров",
    [13] = "Альпы — Серая гряда",
    [14] = "Альпы — Отвес",
    [15] = "Альпы — Вершина мира",
};

Directory.CreateDirectory(outDir);
var order = new List<string>();
for (int index = 1; index <= Count; index++)
{
    var m = MountainGenerator.Generate(index, Count, Seed);
    if (names.TryGetValue(index, out var name)) m.name = name;
    if (index == 3) m.rivers.Add(new RiverSpec { at = 12f, width = 3f, depth = 0.3f });
    if (index == 8) m.rivers.Add(new RiverSpec { at = 10f, width = 4f, depth = 0.4f });
    // the last wall is hard enough at 40°: steeper, the stock frame of the bike tips over backwards
    if (index == Count) foreach (var s in m.sections) s.angle = MathF.Min(s.angle, 40f);
    m.Validate();
    File.WriteAllText(Path.Combine(outDir, m.id + ".json"), m.ToJson() + "\n");
    order.Add(m.id);
}
// Training and unconquerable mountains are written by hand.
foreach (var m in HandMade())
{
    m.Validate();
    File.WriteAllText(Path.Combine(outDir, m.id + ".json"), m.ToJson() + "\n");
}

File.WriteAllText(Path.Combine(outDir, "campaign.json"),
    JsonSerializer.Serialize(new { order }, new JsonSerializerOptions { WriteIndented = true }) + "\n");
Console.WriteLine($"wrote {Count} campaign mountains and the hand-made ones to {outDir}");
return 0;

static IEnumerable<MountainDefinition> HandMade()
{
    MountainSection S(float length, float angle, float turn = 0f, string surface = "") =>
        new() { length = length, angle = angle, turn = turn, surface = surface };

    var t01 = new MountainDefinition { id = "t01", name = "Полигон", width = 14f, runup = 25f, plateau = 25f, seed = 101 };
    t01.sections.AddRange(new[] { S(30, 8), S(30, 12), S(30, 15), S(20, 10) });
    yield return t01;

    var t02 = new MountainDefinition { id = "t02", name = "Эндуро стадион", width = 10f, runup = 20f, plateau = 20f, seed = 202, bumps = 0.05f };
    t02.sections.AddRange(new[] { S(20, 12), S(15, 22), S(15, 28), S(20, 18), S(15, 30) });
    t02.sections[1].obstacles.Add(new ObstacleSpec { type = "Step", at = 0.5f, size = 0.25f });
    t02.sections[3].obstacles.Add(new ObstacleSpec { type = "Kicker", at = 0.4f, size = 0.5f });
    yield return t02;

    var t03 = new MountainDefinition { id = "t03", name = "Полигон — Серпантин", width = 12f, runup = 20f, plateau = 20f, seed = 303 };
    t03.sections.AddRange(new[] { S(30, 12, 40), S(30, 14, -45), S(30, 16, 45), S(30, 14, -40) });
    yield return t03;

    var x01 = new MountainDefinition { id = "x01", name = "Бесконечный подъём", width = 9f, runup = 20f, plateau = 15f, seed = 9001, freeRide = true, bumps = 0.08f };
    x01.sections.AddRange(new[] { S(30, 25), S(30, 32), S(30, 38), S(30, 44), S(30, 50), S(30, 56), S(40, 62) });
    yield return x01;

    var x02 = new MountainDefinition { id = "x02", name = "Марафон", width = 10f, runup = 20f, plateau = 15f, seed = 9002, freeRide = true, baseSurface = "ShallowSand" };
    x02.sections.AddRange(new[] { S(40, 20), S(40, 27), S(40, 33, 20), S(40, 38, -20), S(40, 44), S(40, 50, 25), S(40, 56) });
    yield return x02;
}
