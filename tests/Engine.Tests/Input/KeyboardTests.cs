/*
 * Checks the keyboard's per-frame view of keys and typed text. Key events come in between frames,
 * and host.Step() turns them into pressed, released and held states that last until the next step.
 * The state is static and therefore reset before and after each test, with the input system
 * attached to a headless host in between.
 */
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Host;
using Tarnhollow.Engine.Input;

namespace Tarnhollow.Engine.Tests.Input;

public class KeyboardTests : IDisposable
{
    readonly HeadlessHost host;

    public KeyboardTests()
    {
        Time.Reset();
        Scene.Current = new Scene();
        Keyboard.Reset();
        host = new HeadlessHost(Scene.Current);
        InputSystem.Attach(host);
    }

    public void Dispose()
    {
        // Taken down in reverse order: the input system lets go of the host before it is disposed.
        InputSystem.Detach();
        host.Dispose();
        Keyboard.Reset();
    }

    [Fact]
    public void PressedAndReleasedLastExactlyOneFrame()
    {
        Keyboard.KeyDown(Key.W);
        host.Step();
        Assert.True(Keyboard.WasPressed(Key.W));
        Assert.True(Keyboard.IsHeld(Key.W));
        host.Step();
        Assert.False(Keyboard.WasPressed(Key.W));
        Assert.True(Keyboard.IsHeld(Key.W));
        Keyboard.KeyDown(Key.W); // auto-repeat is no new press
        host.Step();
        Assert.False(Keyboard.WasPressed(Key.W));
        Assert.True(Keyboard.IsHeld(Key.W)); // a quiet frame keeps what is held
        Keyboard.KeyUp(Key.W);
        host.Step();
        Assert.True(Keyboard.WasReleased(Key.W));
        Assert.False(Keyboard.IsHeld(Key.W));
        host.Step();
        Assert.False(Keyboard.WasReleased(Key.W));
    }

    [Fact]
    public void TapBetweenTwoFramesIsStillSeen()
    {
        Keyboard.KeyDown(Key.Space);
        Keyboard.KeyUp(Key.Space);
        // Both events fall into the same frame, so pressed and released are true together while
        // held is false. Code that looks only at held would miss the tap.
        host.Step();
        Assert.True(Keyboard.WasPressed(Key.Space));
        Assert.True(Keyboard.WasReleased(Key.Space));
        Assert.False(Keyboard.IsHeld(Key.Space));
        Assert.True(Keyboard.AnyPressed);
        host.Step();
        Assert.False(Keyboard.AnyPressed);
    }

    [Fact]
    public void TextLastsOneFrameAndFocusLossReleasesKeys()
    {
        Keyboard.Type("Тар");
        Keyboard.Type("n");
        Keyboard.KeyDown(Key.A);
        host.Step();
        // Pieces typed within one frame are joined in the order they came.
        Assert.Equal("Тарn", Keyboard.Text);
        // Releases the keys as if each had been let go, so the next frame reports A as released
        // instead of just forgetting it.
        Keyboard.ReleaseAll();
        host.Step();
        Assert.Equal("", Keyboard.Text);
        Assert.False(Keyboard.IsHeld(Key.A));
        Assert.True(Keyboard.WasReleased(Key.A));
    }
}
