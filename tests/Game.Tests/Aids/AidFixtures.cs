using Tarnhollow.Common;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Game.Tests.Game;

namespace Tarnhollow.Game.Tests.Aids;

/// <summary>Tuning values in force for one test; the built-in content comes back after.</summary>
sealed class Tuned : IDisposable
{
    public Tuned(params (string key, double value)[] values) =>
        RemoteContent.Apply("test", values.ToDictionary(v => v.key, v => v.value), null, null);

    public void Dispose() => RemoteContent.Reset();
}

/// <summary>A rewarded video that answers as it is told.</summary>
sealed class FakeVideo : IRewardedVideo
{
    public bool Ready = true, Rewards = true, Closes = true;
    public int Shows;
    Action? closed;

    public bool IsReady => Ready;

    public void Show(Action onReward, Action onClosed)
    {
        Shows++;
        if (Rewards) onReward();
        if (Closes) onClosed();
        else closed = onClosed;
    }

    /// <summary>Closes a video left playing.</summary>
    public void Close() => closed?.Invoke();
}

static class Aid
{
    /// <summary>A new player's first ride on the first mountain, by hand (no self-riding), after the loading.</summary>
    public static GameRootFixture FirstRide(Action<GameRootFixture>? before = null)
    {
        var f = new GameRootFixture();
        f.Frames(2);
        before?.Invoke(f);
        f.Game.Play(f.Game.Session.Mountains[0]);
        for (int i = 0; i < 600 && f.Game.Screen != GameScreen.Riding; i++) f.Frames(1);
        Assert.Equal(GameScreen.Riding, f.Game.Screen);
        return f;
    }

    public static void Frames(GameRootFixture f, float seconds) => f.Frames((int)MathF.Round(seconds * 60f));

    public static void DevBuild(bool on) => DeviceInfo.IsDevelopmentBuild = on;
}
