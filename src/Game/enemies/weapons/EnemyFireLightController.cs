/*
 * Moves a Light2D to the muzzle, aims it and flashes it for each shot. BindFlashSettings has to
 * create the feedback first; until then PlayAt returns without moving anything. This component
 * owns the feedback and disposes it on rebinding and on destruction.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Lighting;

namespace Zelk48.SampleScene;

/// <summary>The weapon's muzzle light: placed at the fire origin, turned along the shot and flashed at every shot.</summary>
public sealed class EnemyFireLightController : Behaviour
{
    public Light2D? light;

    private FireLight2DFlashFeedback? _feedback;

    public void BindFlashSettings(FireLight2DFlashSettings settings)
    {
        EnsureLight();
        _feedback?.Dispose();
        _feedback = light.IsAlive() ? new FireLight2DFlashFeedback(light, settings) : null;
    }

    public void PlayAt(Vector2 worldOrigin2D, Vector2 directionWorld2D, float worldZ)
    {
        if (_feedback == null)
        {
            return;
        }
        Transform.Position = new Vector3(worldOrigin2D, worldZ);
        // A near-zero direction keeps the previous angle, since normalising a zero vector would
        // give NaN.
        if (directionWorld2D.LengthSquared() > 1e-10f)
        {
            // Lights shine along their local up axis.
            var unit = Vector2.Normalize(directionWorld2D);
            // A shot along (1, 0) gives -90 degrees, which turns the up axis onto +X; (0, 1) gives
            // 0.
            Transform.EulerZ = MathF.Atan2(-unit.X, unit.Y) * Mathf.Rad2Deg;
        }
        _feedback.PlayFlash();
    }

    public void CancelFlash() => _feedback?.CancelFlash();

    protected override void Awake() => EnsureLight();

    protected override void OnDestroy()
    {
        _feedback?.Dispose();
        _feedback = null;
    }

    private void EnsureLight()
    {
        if (!light.IsAlive())
        {
            light = GetComponent<Light2D>();
        }
    }
}
