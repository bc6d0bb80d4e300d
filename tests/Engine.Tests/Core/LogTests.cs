/*
 * Checks that interpolated log lines ignore the current culture, by switching the thread to
 * another one and catching the output in the static sink; culture, sink and quiet flag are put
 * back afterwards.
 */
using System.Globalization;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Tests.Core;

public class LogTests
{
    [Fact]
    public void InterpolatedLinesUseTheInvariantCultureWhateverTheSystemLocale()
    {
        var lines = new List<string>();
        var culture = CultureInfo.CurrentCulture;
        Log.Sink = (_, m) => lines.Add(m);
        Log.Quiet = true;
        try
        {
            // Russian formatting writes 12.5 with a decimal comma, so a line that followed the
            // current culture would differ.
            CultureInfo.CurrentCulture = new CultureInfo("ru-RU");
            float ms = 12.5f;
            double big = 1234567.25;
            Log.Info($"[Build] {ms} ms");
            Log.Warn($"[Build] {big:F2} {ms,6:0.0}");
            Log.Error($"[Build] {DateTime.UnixEpoch}");
            Assert.Equal(["[Build] 12.5 ms", "[Build] 1234567.25   12.5", "[Build] 01/01/1970 00:00:00"], lines);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
            Log.Sink = null;
            Log.Quiet = false;
        }
    }
}
