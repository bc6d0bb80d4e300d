using BenchmarkDotNet.Attributes;
using Tarnhollow.Common;

namespace Tarnhollow.Bench;

/// <summary>The riding screen passes its labels through T and F every frame: a look-up should cost
/// a few hash probes and allocate nothing; F only its result.</summary>
[MemoryDiagnoser]
public class LocBench
{
    [GlobalSetup]
    public void Setup() => Loc.SetLanguage("de");

    [Benchmark]
    public string TBuiltin() => Loc.T("Передача");

    [Benchmark]
    public string TMissing() => Loc.T("Этого текста нет ни в одной таблице");

    [Benchmark]
    public string FTwoItems() => Loc.F("Рекорд мира: {0:0.0} м · {1}", 123.45f, "Ana");

    [Benchmark]
    public string NameComposite() => Loc.Name("Меловой карьер · стенка, кочки — короткий разгон");
}
