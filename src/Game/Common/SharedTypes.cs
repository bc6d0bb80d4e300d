/*
 * Numbers the screens, run states and crash causes explicitly, so reordering members changes no
 * value.
 */
namespace Tarnhollow.Common;

public enum GameScreen
{
    Menu = 0, Map = 1, Garage = 2, Settings = 3, Riding = 4, Paused = 5, Results = 6, Replay = 7,
    /// <summary>
    /// 11 names no screen.
    /// </summary>
    Custom = 8, Editor = 9, Loading = 10, Profile = 12, Finale = 13,
}

public enum RunState { Ready = 0, Riding = 1, Crashed = 2, Finished = 3 }

public enum CrashReason { None = 0, LoopOut = 1, OverTheBars = 2, FellOnSide = 3, HeadHit = 4, Stuck = 5, Overshoot = 6, Bail = 7 }
