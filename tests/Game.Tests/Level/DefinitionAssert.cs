/*
 * Walks two object graphs in step by reflection and fails at the first mismatch. Simple values end
 * the recursion, lists go by count and index, and other objects by their public instance fields,
 * with the path growing into forms such as definition.sections[0]. Properties and private fields
 * are not compared, and a cyclic graph would not terminate.
 */
using System.Collections;
using System.Reflection;

namespace Tarnhollow.Game.Tests.Level;

/// <summary>Field-by-field equality of mountain records, naming the first field that differs.</summary>
static class DefinitionAssert
{
    public static void Equal(object? expected, object? actual, string path = "definition")
    {
        if (expected == null || actual == null)
        {
            // At least one side is null here, so this passes when both are.
            Assert.True(expected == actual, $"{path}: {expected ?? "null"} vs {actual ?? "null"}");
            return;
        }
        var type = expected.GetType();
        Assert.Equal(type, actual.GetType());
        if (type.IsPrimitive || type == typeof(string) || type.IsValueType)
        {
            // Comparing bits tells 0 from -0 and accepts a NaN equal to itself.
            if (expected is float fe && actual is float fa)
                Assert.True(BitConverter.SingleToInt32Bits(fe) == BitConverter.SingleToInt32Bits(fa), $"{path}: {fe:R} vs {fa:R}");
            else
                Assert.True(Equals(expected, actual), $"{path}: {expected} vs {actual}");
            return;
        }
        // Must precede the field walk: List<T> has no public instance fields, so any two lists
        // would pass there.
        if (expected is IList le)
        {
            var la = (IList)actual;
            Assert.True(le.Count == la.Count, $"{path}: {le.Count} entries vs {la.Count}");
            for (int i = 0; i < le.Count; i++) Equal(le[i], la[i], $"{path}[{i}]");
            return;
        }
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            Equal(f.GetValue(expected), f.GetValue(actual), path + "." + f.Name);
    }
}
