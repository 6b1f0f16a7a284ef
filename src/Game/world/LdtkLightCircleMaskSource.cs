using Zelka.Engine.Core;
using Zelka.Engine.Lighting;

/// <summary>
/// Marks a 2D light as placed by the level and as one of the light circles of the wall mask
/// (<see cref="LdtkLightCircleMaskGlobalPusher"/>).
/// </summary>
public sealed class LdtkLightCircleMaskSource : Behaviour
{
    private Light2D? _light;

    /// <summary>The light on the same object, fetched again whenever it is missing.</summary>
    public Light2D? Light
    {
        get
        {
            if (!_light.IsAlive())
            {
                _light = GetComponent<Light2D>();
            }
            return _light;
        }
    }

    protected override void Awake() => _light = GetComponent<Light2D>();

    protected override void OnEnable() => _light = GetComponent<Light2D>();
}
