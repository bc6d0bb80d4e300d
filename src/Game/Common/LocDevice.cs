using Tarnhollow.Engine.Input;

namespace Tarnhollow.Common;

/// <summary>
/// Texts that name a control, in the words of the device in hand. Every such text is written
/// once for the touch screen, and that Russian text is the key here too: the keyboard and the
/// gamepad each have their own Russian text, which <see cref="Loc"/> translates as usual.
/// </summary>
public static class LocDevice
{
    // touch text → keyboard text, gamepad text
    static readonly Dictionary<string, (string Keys, string Pad)> forms = new(StringComparer.Ordinal)
    {
        // the controls tour
        ["Зажми ручку и тяни палец вниз. Чем ниже — тем больше газа."] =
            ("Держи W — газ открыт. Отпустишь — закроется.",
             "Дави правый курок (RT). Чем глубже — тем больше газа."),
        ["Веди пальцем влево и вправо — байк поворачивает."] =
            ("Жми A и D (или ← и →) — байк поворачивает.",
             "Веди левый стик влево и вправо — байк поворачивает."),
        ["Наклони телефон к себе — вес назад. Так больше сцепления на подъёме."] =
            ("Держи ↓ — вес назад. Так больше сцепления на подъёме.",
             "Тяни левый стик на себя — вес назад. Так больше сцепления на подъёме."),
        ["Наклони телефон от себя — вес вперёд. Так байк не встанет на дыбы. К себе — вес назад, больше сцепления."] =
            ("Держи ↑ — вес вперёд. Так байк не встанет на дыбы. ↓ — вес назад, больше сцепления.",
             "Толкни левый стик от себя — вес вперёд. Так байк не встанет на дыбы. На себя — вес назад, больше сцепления."),
        ["Держи педаль — задний тормоз. Не даст скатиться назад на склоне."] =
            ("Держи S — задний тормоз. Не даст скатиться назад на склоне.",
             "Дави левый курок (LT) — задний тормоз. Не даст скатиться назад на склоне."),
        ["Потяни лапку вверх — включится передача"] =
            ("Нажми E — включится передача",
             "Нажми RB — включится передача"),
        ["Зажми ручку и тяни палец вниз — чем ниже, тем больше газа. Плавно открывай — и вперёд, к вершине!"] =
            ("Держи W — газ открыт, и вперёд, к вершине!",
             "Дави правый курок (RT) — чем глубже, тем больше газа. Плавно открывай — и вперёд, к вершине!"),
        ["вниз — первая"] = ("Q — первая", "LB — первая"),

        // riding and crash hints
        ["Крутяк: наклони телефон к себе — вес назад, больше сцепления"] =
            ("Крутяк: держи ↓ — вес назад, больше сцепления",
             "Крутяк: левый стик на себя — вес назад, больше сцепления"),
        ["Нос задирается — наклони телефон от себя и чуть сбрось газ"] =
            ("Нос задирается — держи ↑ и чуть сбрось газ",
             "Нос задирается — левый стик от себя и чуть сбрось газ"),
        ["Держись середины — веди руль пальцем слева"] =
            ("Держись середины — рули клавишами A и D",
             "Держись середины — рули левым стиком"),
        ["Катишься назад — жми педаль тормоза под лапкой и газуй снова"] =
            ("Катишься назад — держи S, это тормоз, и газуй снова",
             "Катишься назад — дави LT, это тормоз, и газуй снова"),
        ["Ты опрокинулся назад. Чтобы не опрокидываться, наклоняй телефон вперёд. Ещё можно стартовать с передачи повыше."] =
            ("Ты опрокинулся назад. Чтобы не опрокидываться, держи ↑ — вес вперёд. Ещё можно стартовать с передачи повыше.",
             "Ты опрокинулся назад. Чтобы не опрокидываться, толкай левый стик от себя — вес вперёд. Ещё можно стартовать с передачи повыше."),
        ["Ты перелетел через руль. На спусках и в прыжках наклоняй телефон к себе — вес назад, и нос не клюнет."] =
            ("Ты перелетел через руль. На спусках и в прыжках держи ↓ — вес назад, и нос не клюнет.",
             "Ты перелетел через руль. На спусках и в прыжках тяни левый стик на себя — вес назад, и нос не клюнет."),

        // the loop rescue and the fly-over
        ["Наклони телефон и приотпусти газ!"] =
            ("Жми ↑ и приотпусти газ!",
             "Левый стик от себя и приотпусти газ!"),
        ["Коснись экрана, чтобы пропустить"] =
            ("Пробел или Enter — пропустить",
             "Нажми A, чтобы пропустить"),

        // the riding screen
        ["ГАЗ: тяни вниз"] = ("ГАЗ: W", "ГАЗ: RT"),
        ["лапка: вниз — 1-я, вверх — 2-я и выше  ·  газ — старт"] =
            ("Q — 1-я, E — 2-я и выше  ·  W — старт",
             "LB — 1-я, RB — 2-я и выше  ·  RT — старт"),
        ["Нет доступа к микрофону — разреши его игре в настройках телефона"] =
            ("Нет доступа к микрофону — проверь его в настройках системы",
             "Нет доступа к микрофону — проверь его в настройках системы"),

        // settings
        ["Авто — по телефону, сейчас «{0}». Греется или дёргается — поставь ниже."] =
            ("Авто — по компьютеру, сейчас «{0}». Дёргается — поставь ниже.",
             "Авто — по компьютеру, сейчас «{0}». Дёргается — поставь ниже."),
        ["Рация: зажми кнопку с микрофоном — тебя слышат все на горе."] =
            ("Рация: держи V — тебя слышат все на горе.",
             "Рация: держи Y — тебя слышат все на горе."),
    };

    // the tilt rows: a phone's tilt, or a pad's stick doing its work; a keyboard has no tilt
    static readonly Dictionary<string, string> stick = new(StringComparer.Ordinal)
    {
        ["Калибровка наклона"] = "Калибровка стика",
        ["Вес тела — наклоном телефона"] = "Вес тела — левым стиком",
        ["От себя — на бак, нос не задирается. К себе — назад, больше сцепления."] = "Стик от себя — на бак, нос не задирается. На себя — назад, больше сцепления.",
        ["Полный наклон"] = "Ход стика до упора",
        ["Угол телефона до упора тела. Меньше — чувствительнее."] = "Насколько отклонить стик, чтобы тело ушло до упора. Меньше — чувствительнее.",
        ["Наклон меньше этого не считается — гасит дрожь рук."] = "Малое отклонение стика не считается — гасит его дрейф.",
        ["Инвертировать наклон"] = "Инвертировать стик",
    };

    /// <summary>The device whose words the screens use now.</summary>
    public static InputDeviceKind Device => InputDevices.LastUsed;

    /// <summary>The device whose words the tilt rows use: the phone's own tilt, or a pad's stick.</summary>
    public static InputDeviceKind TiltDevice =>
        InputDevices.LastUsed != InputDeviceKind.Touch && InputDevices.GamepadConnected ? InputDeviceKind.Gamepad : InputDeviceKind.Touch;

    /// <summary>The Russian text for a device; texts that name no control come back as they are.</summary>
    public static string For(string touch, InputDeviceKind device)
    {
        if (device == InputDeviceKind.Touch) return touch;
        if (forms.TryGetValue(touch, out var f)) return device == InputDeviceKind.Keyboard ? f.Keys : f.Pad;
        if (device == InputDeviceKind.Gamepad && stick.TryGetValue(touch, out var s)) return s;
        return touch;
    }

    /// <summary>A text about the machine rather than the hand (its settings, its graphics): a phone's words
    /// on a phone, the keyboard's words on a computer. Russian, to be translated.</summary>
    public static string Platform(string touch) =>
        Tarnhollow.Engine.Platform.DeviceInfo.IsMobilePlatform ? touch : For(touch, InputDeviceKind.Keyboard);

    /// <summary>The text for the device in hand, translated.</summary>
    public static string T(string touch) => Loc.T(For(touch, Device));

    /// <summary>A template for the device in hand, translated and filled.</summary>
    public static string F(string touch, params object?[]? args) => Loc.F(For(touch, Device), args);

    /// <summary>A tilt row's text for the tilt input there is, translated.</summary>
    public static string Tilt(string touch) => Loc.T(For(touch, TiltDevice));

    /// <summary>Every touch text that has other words (tests walk them).</summary>
    public static IEnumerable<string> TouchTexts => forms.Keys.Concat(stick.Keys);

    /// <summary>Every keyboard and gamepad text (the translation tables must hold each).</summary>
    public static IEnumerable<string> DeviceTexts => forms.Values.SelectMany(f => new[] { f.Keys, f.Pad }).Concat(stick.Values).Distinct();
}
