using System.Collections;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Level;
using Tarnhollow.Bike;
using Tarnhollow.Progression;

namespace Tarnhollow.Game;

// The services the game root adds at start-up. Each one stays quiet here until its own
// feature is written; the root and the screens can already call every entry point.

/// <summary>A component that knows the game root.</summary>
public abstract class GameService : Component
{
    public GameBootstrap? game;
}

public sealed class DebugHud : GameService { }

/// <summary>The injury X-ray: until it exists, the hit plays alone.</summary>
public sealed class InjuryXRay
{
    public static bool Enabled = true;
    public static bool Active => false;
    public static void Warmup() { }
    public IEnumerator Run(Action onBreak, Func<bool> keepGoing)
    {
        onBreak();
        yield break;
    }
    public void Cleanup() { }
}

// ---- beginner aids and crash-side aids ----

/// <summary>Riding hints.</summary>
public sealed class Tutorial : GameService
{
    /// <summary>The hint to show now as a text key; empty when none.</summary>
    public string Current => "";
}

/// <summary>The controls tour.</summary>
public sealed class ControlsTour : GameService
{
    /// <summary>The warm colour a ride control blends toward while the tour points at it.</summary>
    public static readonly Color FlashGlow = new(1f, 0.74f, 0.42f, 1f);

    /// <summary>A 1.25 Hz pulse 0..1 on unscaled time, starting at 0: the Flash of the control being shown.</summary>
    public static float FlashPulse => 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * 1.25f * (float)Time.UnscaledTime);

    public bool Offered { get; private set; }
    public void Offer(bool allowed) => Offered = allowed;
    /// <summary>A step of the tour is current.</summary>
    public bool Active => false;
}

/// <summary>The jump-off aid.</summary>
public sealed class BailOut : GameService
{
    public string Hint { get; set; } = "";
    /// <summary>The jump-off button is offered, and since when (unscaled seconds).</summary>
    public bool Shown { get; set; }
    public float ShownAt { get; set; } = -10f;
    public void Press()
    {
        if (game?.Run is not { State: RunState.Riding } run || run.Bike == null) return;
        Shown = false;
        run.Bail(false);
    }
}

/// <summary>The continue offer after a crash; no videos on desktop, so it never opens.</summary>
public sealed class ContinueOffer : GameService
{
    public const float DefaultBackMeters = 4f;
    public float BackMeters => DefaultBackMeters;
    public bool Pending { get; private set; }
    public bool TryOffer() => false;
    public void Flush() { }
    public void Accept() => Visible = false;
    public void Decline(string reason) => Visible = false;
    /// <summary>The card shows (the offer's Shown phase), and since when (unscaled seconds).</summary>
    public bool Visible { get; set; }
    public float ShownAt { get; set; } = -10f;
    /// <summary>Time left over the offer's length, 0..1.</summary>
    public float Remaining01 { get; set; } = 1f;
    /// <summary>The offer's length in seconds.</summary>
    public static float Seconds => Tune.F("continue.seconds", 6f, 2f, 15f);
    public void ShowAd() { }
}

/// <summary>The loop-out slow motion.</summary>
public sealed class LoopRescue : GameService
{
    public bool Offered { get; private set; }
    public void Offer(bool allowed) => Offered = allowed;
    /// <summary>Time is slowed to save the bike from flipping over backwards.</summary>
    public bool Active { get; set; }
    /// <summary>0..1 how far the slow motion has blended in.</summary>
    public float Blend { get; set; }
    /// <summary>Unscaled times of the last rescue's start and success; long ago until the first, so nothing flashes at launch.</summary>
    public float StartedAt { get; set; } = -10f;
    public float SavedAt { get; set; } = -10f;
}

/// <summary>The first-ride fly-over.</summary>
public sealed class IntroFlyover : GameService
{
    public bool TryBegin(bool allowed) => false;
    /// <summary>The camera flies along the mountain before the first ride.</summary>
    public bool Active { get; set; }
    /// <summary>0..1 along the fly-over.</summary>
    public float Progress { get; set; }
    public void Skip() => Active = false;
}

/// <summary>The beginner automatic gear.</summary>
public static class AutoGear
{
    public static bool EligibleFor(MountainDefinition? m) => false;
}
