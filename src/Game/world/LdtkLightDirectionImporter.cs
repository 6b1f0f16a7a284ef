using Zelka.Engine.Core;

/// <summary>Marks a 2D light as placed by the level and aims it.</summary>
public sealed class LdtkLightDirectionImporter : Behaviour
{
}
