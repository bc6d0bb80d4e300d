namespace Tarnhollow.Tools.EngineSweeps;

/// <summary>How one single-cylinder engine is built, acoustically.</summary>
public sealed record EngineVoice
{
    /// <summary>4 or 2. A two-stroke fires every revolution, a four-stroke every second one.</summary>
    public int Strokes = 4;
    /// <summary>Crank angle from the exhaust opening to the end of the blowdown pulse, degrees.</summary>
    public double BlowdownDegrees = 60;
    /// <summary>Round trip of a pressure wave through the header and pipe, seconds.</summary>
    public double PipeRoundTrip = 0.0044;
    /// <summary>Reflection at the pipe's open end (negative: pressure inverts).</summary>
    public double PipeReflection = -0.62;
    public double PipeDamping = 3000;
    /// <summary>Muffler: the low-passed body plus two chamber resonances (Hz, Q, level).</summary>
    public double MufflerLowPass = 1500, MufflerLowLevel = 0.7;
    public double Chamber1 = 380, Chamber1Q = 1.5, Chamber1Level = 0.55;
    public double Chamber2 = 1100, Chamber2Q = 2, Chamber2Level = 0.2;
    /// <summary>Air box: a Helmholtz resonance excited when the intake opens.</summary>
    public double IntakeHz = 220, IntakeQ = 6, IntakeLevel = 0.35;
    /// <summary>Turbulent share of the exhaust pulse.</summary>
    public double FlowNoise = 0.25;
    /// <summary>Valve-train clicks per cycle (0 for a piston-port two-stroke) and their level.</summary>
    public double[] ClickPhases = [0.0, 0.47, 0.53, 0.82];
    public double ClickLevel = 0.035;
    /// <summary>Teeth of the primary drive: a faint whine at this multiple of the crank rate.</summary>
    public double GearTeeth = 23, GearLevel = 0.004;
    public double MechNoise = 0.02;
    /// <summary>Chance that a closed-throttle cycle does not fire (two-strokes skip a lot).</summary>
    public double OffThrottleMisfire = 0.04;
    /// <summary>Crank speed swing within a cycle at idle (single cylinders lope).</summary>
    public double Lope = 0.03;
    public double RedlineRpm = 10500;
    /// <summary>How much the pipe's opening lifts the highs (a share of the first difference).</summary>
    public double Radiation = 2;
}

/// <summary>One recording to make: how the crank rpm and throttle run over time.</summary>
public sealed record SweepPlan(string Name, string Kind, double Seconds, Func<double, double> CrankRpm, Func<double, double> Throttle, int Seed);

/// <summary>A made recording: samples, its rpm curve in sound rpm, and cycle marks.</summary>
public sealed record SweepTake(SweepPlan Plan, float[] Samples, float[] Time, float[] Rpm, float[] Marks);

/// <summary>
/// A single cylinder, sample by sample: the crank turns at the planned rpm with a small lope;
/// each cycle the exhaust opens (a blowdown pulse through the pipe and muffler), the intake
/// opens (the air box rings) and the valve train ticks; on top run bearing and gear noise.
/// The index lists rpm as sound rpm, so each mark is one firing, 120/rpm seconds apart.
/// </summary>
public static class EngineModel
{
    public const double PointStep = 0.1;

    public static SweepTake Make(EngineVoice v, SweepPlan plan, int rate)
    {
        int n = (int)(plan.Seconds * rate);
        var rng = new Random(plan.Seed);
        var exhaust = new double[n + rate / 5];
        var intake = new double[exhaust.Length];
        var mech = new double[exhaust.Length];
        var marks = new List<float>();
        double revsPerCycle = v.Strokes == 2 ? 1 : 2;
        double cyclePhase = 1 - 1e-9; // the first firing lands on the first sample
        double crankAngle = 0;
        double strength = 1;

        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            double rpm = plan.CrankRpm(t);
            double throttle = Math.Clamp(plan.Throttle(t), 0, 1);
            double idleness = Math.Clamp(1 - (rpm - 1400) / 3000, 0, 1) * (1 - throttle);
            // the crank speeds up after each firing and slows on compression
            double lope = 1 + v.Lope * (0.3 + idleness) * Math.Sin(2 * Math.PI * cyclePhase);
            double dPhase = rpm / 60.0 / revsPerCycle / rate * lope;
            double before = cyclePhase;
            cyclePhase += dPhase;
            crankAngle += rpm / 60.0 * 2 * Math.PI / rate;

            if (cyclePhase >= 1)
            {
                cyclePhase -= 1;
                double fracOfStep = (1 - before) / dPhase;
                marks.Add((float)((i + fracOfStep) / rate));
                strength = FiringStrength(v, rng, throttle, rpm);
                Blowdown(v, rng, exhaust, i, rpm, throttle, strength, rate);
                if (throttle < 0.05 && rpm > 4000 && rng.NextDouble() < 0.02) Crackle(rng, exhaust, i + rate / 200, rate);
            }
            foreach (double p in v.ClickPhases)
                if (Crossed(before, cyclePhase, p)) Click(rng, mech, i, rpm, v, rate);
            if (v.Strokes == 4 && Crossed(before, cyclePhase, 0.47)) intake[i] -= (0.25 + 0.75 * Math.Sqrt(throttle)) * (0.6 + 0.4 * strength);
            if (v.Strokes == 2 && Crossed(before, cyclePhase, 0.6)) ReedFlutter(rng, intake, i, throttle, rate);

            double speed = rpm / v.RedlineRpm;
            double noise = rng.NextDouble() * 2 - 1;
            mech[i] += v.MechNoise * speed * speed * (1 + 0.6 * Math.Cos(2 * Math.PI * cyclePhase)) * noise;
            mech[i] += v.GearLevel * speed * Math.Sin(crankAngle * v.GearTeeth);
        }

        var outp = Voice(v, exhaust, intake, mech, n, rate);
        var (time, rpmCurve) = Curve(v, plan);
        return new SweepTake(plan, outp, time, rpmCurve, marks.ToArray());
    }

    /// <summary>The planned crank rpm every 0.1 s, as sound rpm (one firing per 120/rpm s).</summary>
    static (float[] Time, float[] Rpm) Curve(EngineVoice v, SweepPlan plan)
    {
        int count = (int)Math.Floor(plan.Seconds / PointStep) + 1;
        var time = new float[count];
        var rpm = new float[count];
        double soundScale = v.Strokes == 2 ? 2 : 1;
        for (int k = 0; k < count; k++)
        {
            double t = Math.Min(k * PointStep, plan.Seconds);
            time[k] = (float)t;
            rpm[k] = (float)Math.Round(plan.CrankRpm(t) * soundScale, 1);
        }
        return (time, rpm);
    }

    static bool Crossed(double before, double after, double phase) =>
        after >= before ? before < phase && phase <= after : before < phase || phase <= after;

    /// <summary>How hard this cycle burns: the charge follows the throttle, with cycle-to-cycle scatter.</summary>
    static double FiringStrength(EngineVoice v, Random rng, double throttle, double rpm)
    {
        double charge = 0.18 + 0.82 * Math.Pow(throttle, 0.8);
        double scatter = throttle > 0.3 ? 0.05 : 0.16;
        double s = charge * (1 + scatter * Gauss(rng));
        if (throttle < 0.1 && rng.NextDouble() < v.OffThrottleMisfire) s *= 0.15;
        // a touch of breathing loss at the very top
        if (rpm > 0.9 * v.RedlineRpm) s *= 0.92;
        return Math.Max(0.02, s);
    }

    /// <summary>The exhaust opens: a fast pressure rise and decay, part of it turbulent.</summary>
    static void Blowdown(EngineVoice v, Random rng, double[] buf, int at, double rpm, double throttle, double strength, int rate)
    {
        double tp = v.BlowdownDegrees / 360.0 * 60.0 / rpm;
        double tr = tp / 3;
        int len = Math.Min(buf.Length - at, (int)(tp * 3 * rate) + 2);
        double noisy = v.FlowNoise * (0.4 + 0.6 * throttle);
        for (int k = 0; k < len; k++)
        {
            double tau = k / (double)rate / tr;
            double shape = tau * Math.Exp(1 - tau);
            buf[at + k] += strength * shape * (1 + noisy * (rng.NextDouble() * 2 - 1));
        }
    }

    /// <summary>Unburnt mixture catching in the pipe off throttle: a short sharp burst.</summary>
    static void Crackle(Random rng, double[] buf, int at, int rate)
    {
        int len = Math.Min(buf.Length - at, rate / 250);
        for (int k = 0; k < len; k++)
            buf[at + k] += 0.5 * Math.Exp(-k / (rate * 0.0008)) * (rng.NextDouble() * 2 - 1);
    }

    /// <summary>A valve seating or a tappet: a short ringing tick.</summary>
    static void Click(Random rng, double[] buf, int at, double rpm, EngineVoice v, int rate)
    {
        double hz = 2600 + 2400 * rng.NextDouble();
        double decay = 0.0008 + 0.0012 * rng.NextDouble();
        double amp = v.ClickLevel * (0.3 + rpm / v.RedlineRpm) * (0.7 + 0.6 * rng.NextDouble());
        int len = Math.Min(buf.Length - at, (int)(decay * 6 * rate));
        for (int k = 0; k < len; k++)
        {
            double t = k / (double)rate;
            buf[at + k] += amp * Math.Exp(-t / decay) * Math.Sin(2 * Math.PI * hz * t);
        }
    }

    /// <summary>The reed petals of a two-stroke slapping open: a burst of flutter into the air box.</summary>
    static void ReedFlutter(Random rng, double[] buf, int at, double throttle, int rate)
    {
        int len = Math.Min(buf.Length - at, rate / 300);
        double amp = 0.15 + 0.5 * throttle;
        for (int k = 0; k < len; k++)
            buf[at + k] -= amp * Math.Sin(Math.PI * k / len) * (0.7 + 0.6 * rng.NextDouble());
    }

    /// <summary>Pipe, muffler, air box and radiation: the excitations become what a microphone hears.</summary>
    static float[] Voice(EngineVoice v, double[] exhaust, double[] intake, double[] mech, int n, int rate)
    {
        var pipe = Pipe(v, exhaust, rate);
        var lowBody = Biquad.LowPass(v.MufflerLowPass, 0.7, rate);
        var ch1 = Biquad.BandPass(v.Chamber1, v.Chamber1Q, rate);
        var ch2 = Biquad.BandPass(v.Chamber2, v.Chamber2Q, rate);
        var box = Biquad.BandPass(v.IntakeHz, v.IntakeQ, rate);
        var box2 = Biquad.LowPass(900, 0.7, rate);
        var mechBand = Biquad.HighPass(900, 0.7, rate);
        var outp = new float[n];
        double dcIn = 0, dcOut = 0;
        double rc = Math.Exp(-2 * Math.PI * 50.0 / rate);
        for (int i = 0; i < n; i++)
        {
            double p = pipe[i];
            double tail = v.MufflerLowLevel * lowBody.Step(p) + v.Chamber1Level * ch1.Step(p) + v.Chamber2Level * ch2.Step(p);
            double air = v.IntakeLevel * box2.Step(box.Step(intake[i]) * 4);
            double s = tail + air + mechBand.Step(mech[i]);
            // the pulses' offset goes; an opening radiates the change of flow, so the highs rise
            double hp = s - dcIn + rc * dcOut;
            dcIn = s;
            outp[i] = (float)(hp + v.Radiation * (hp - dcOut));
            dcOut = hp;
        }
        return outp;
    }

    /// <summary>Header and pipe: the pulse plus its damped echoes from the open end.</summary>
    static double[] Pipe(EngineVoice v, double[] x, int rate)
    {
        var y = new double[x.Length];
        double d = v.PipeRoundTrip * rate;
        int di = (int)d;
        double f = d - di;
        double lp = 0, c = 1 - Math.Exp(-2 * Math.PI * v.PipeDamping / rate);
        for (int i = 0; i < x.Length; i++)
        {
            double back = 0;
            if (i - di - 1 >= 0) back = y[i - di] * (1 - f) + y[i - di - 1] * f;
            lp += c * (back - lp);
            y[i] = x[i] + v.PipeReflection * lp;
        }
        return y;
    }

    /// <summary>An exhaust pop: a fuel pocket going off in the hot pipe, heard through the muffler.</summary>
    public static float[] Pop(EngineVoice v, int seed, int rate)
    {
        var rng = new Random(seed);
        int n = (int)(0.28 * rate);
        var x = new double[n];
        double decay = 0.0015 + 0.002 * rng.NextDouble();
        int burst = (int)(0.012 * rate);
        for (int k = 0; k < burst; k++)
        {
            double t = k / (double)rate;
            x[k] += Math.Exp(-t / decay) * (0.6 * (rng.NextDouble() * 2 - 1) + 0.8);
        }
        // sometimes a second, smaller pocket follows
        if (rng.NextDouble() < 0.5)
        {
            int at = (int)((0.02 + 0.03 * rng.NextDouble()) * rate);
            for (int k = 0; k < burst && at + k < n; k++)
                x[at + k] += 0.5 * Math.Exp(-k / (double)rate / decay) * (rng.NextDouble() * 2 - 0.6);
        }
        var outp = Voice(v with { IntakeLevel = 0, MechNoise = 0 }, x, new double[n], new double[n], n, rate);
        // the bang's ring dies away over a tenth of a second
        for (int k = 0; k < n; k++) outp[k] *= (float)Math.Exp(-k / (0.06 * rate));
        return outp;
    }

    static double Gauss(Random rng)
    {
        double u1 = 1 - rng.NextDouble(), u2 = rng.NextDouble();
        return Math.Sqrt(-2 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2);
    }
}

/// <summary>A second-order filter (the usual cookbook forms).</summary>
public sealed class Biquad
{
    readonly double b0, b1, b2, a1, a2;
    double x1, x2, y1, y2;

    Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        this.b0 = b0 / a0;
        this.b1 = b1 / a0;
        this.b2 = b2 / a0;
        this.a1 = a1 / a0;
        this.a2 = a2 / a0;
    }

    static (double Cos, double Alpha) Shape(double hz, double q, int rate)
    {
        double w = 2 * Math.PI * Math.Min(hz, 0.45 * rate) / rate;
        return (Math.Cos(w), Math.Sin(w) / (2 * q));
    }

    public static Biquad LowPass(double hz, double q, int rate)
    {
        var (c, a) = Shape(hz, q, rate);
        return new((1 - c) / 2, 1 - c, (1 - c) / 2, 1 + a, -2 * c, 1 - a);
    }

    public static Biquad HighPass(double hz, double q, int rate)
    {
        var (c, a) = Shape(hz, q, rate);
        return new((1 + c) / 2, -(1 + c), (1 + c) / 2, 1 + a, -2 * c, 1 - a);
    }

    /// <summary>Band-pass with 0 dB at the centre.</summary>
    public static Biquad BandPass(double hz, double q, int rate)
    {
        var (c, a) = Shape(hz, q, rate);
        return new(a, 0, -a, 1 + a, -2 * c, 1 - a);
    }

    public double Step(double x)
    {
        double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        x2 = x1;
        x1 = x;
        y2 = y1;
        y1 = y;
        return y;
    }
}
