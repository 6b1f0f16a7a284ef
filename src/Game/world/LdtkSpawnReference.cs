using Zelka.Engine.Core;

/// <summary>Marks a level-placed sensor bomb spawn.</summary>
public sealed class LdtkSpawnReference : Behaviour
{
    public const string LdtkEntityIdentifier = "SensorBomb";
}
