namespace Zelka.Engine.Routines;

/// <summary>Game time follows the time scale (and stops at 0); real time does not.</summary>
public enum TimeMode
{
    Game,
    Real,
}
