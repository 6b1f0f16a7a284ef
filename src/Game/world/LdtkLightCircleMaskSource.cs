using Zelka.Engine.Core;

/// <summary>Marks a 2D light as placed by the level and as one of the light circles of the wall mask.</summary>
public sealed class LdtkLightCircleMaskSource : Behaviour
{
}
