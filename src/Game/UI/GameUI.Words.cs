using Tarnhollow.Common;
using Tarnhollow.Engine.Input;
using Tarnhollow.Engine.Ui;

namespace Tarnhollow.UI;

// texts that name a control re-word themselves when the player picks up another device
public sealed partial class GameUI
{
    readonly List<Action> rewords = new();
    InputDeviceKind wordsDevice = InputDevices.LastUsed, wordsTiltDevice = LocDevice.TiltDevice;
    bool wordsTilt = InputDevices.HasTiltInput;

    /// <summary>The label shows a control's text in the words of the device in hand, now and after every change of device.</summary>
    T Worded<T>(T label, string touch) where T : TextElement
    {
        label.Text = LocDevice.T(touch);
        rewords.Add(() => label.Text = LocDevice.T(touch));
        return label;
    }

    /// <summary>The same for a tilt row's text: a phone's tilt, or a pad's stick.</summary>
    T TiltWorded<T>(T label, string touch) where T : TextElement
    {
        label.Text = LocDevice.Tilt(touch);
        rewords.Add(() => label.Text = LocDevice.Tilt(touch));
        return label;
    }

    /// <summary>Something else of the screen that follows the device (an icon, key caps).</summary>
    void OnDevice(Action apply)
    {
        apply();
        rewords.Add(apply);
    }

    /// <summary>Forgets the bindings of the screen thrown away.</summary>
    void ForgetWords()
    {
        rewords.Clear();
        wordsDevice = LocDevice.Device;
        wordsTiltDevice = LocDevice.TiltDevice;
        wordsTilt = InputDevices.HasTiltInput;
    }

    /// <summary>Each frame: a new device re-words the shown screen in place (the focus stays where it is);
    /// a tilt input plugged in or out builds the screens with tilt rows again.</summary>
    void UpdateWords()
    {
        if (InputDevices.HasTiltInput != wordsTilt)
        {
            wordsTilt = InputDevices.HasTiltInput;
            if (lastScreen is GameScreen.Settings or GameScreen.Paused)
            {
                Rebuild();
                return;
            }
        }
        var device = LocDevice.Device;
        var tilt = LocDevice.TiltDevice;
        if (device == wordsDevice && tilt == wordsTiltDevice) return;
        wordsDevice = device;
        wordsTiltDevice = tilt;
        foreach (var apply in rewords) apply();
    }
}
