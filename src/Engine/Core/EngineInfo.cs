namespace Zelka.Engine.Core;

/// <summary>Engine identity shown in logs and the window title.</summary>
public static class EngineInfo
{
    public const string Name = "Zelka";
}
