/*
 * Checks that a mountain name, split at its spaced dash, consists of translation keys; the
 * campaign entry of the folder is left out because it is not parsed as a mountain.
 */
using Tarnhollow.Common;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Level;

namespace Tarnhollow.Game.Tests.Progression;

public class BuiltinNamesTests
{
    [Fact]
    public void EveryPartOfABuiltInNameHasTranslations()
    {
        var keys = Loc.BuiltinKeys().ToHashSet();
        foreach (var (_, text) in Resources.LoadFolderTexts("Mountains").Where(t => t.Name != "campaign"))
        {
            var m = MountainDefinition.FromJson(text)!;
            foreach (var part in m.name.Split(" — "))
                Assert.True(keys.Contains(part), $"{m.id}: '{part}' has no translations");
        }
    }
}
