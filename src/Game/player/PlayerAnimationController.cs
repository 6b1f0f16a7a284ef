using Zelka.Engine.Core;

/// <summary>Drives the player's character model.</summary>
[ExecutionOrder(200)]
public sealed class PlayerAnimationController : Behaviour
{
    public float upperBodyAimSpringDamping = 0.5f;
    public float upperBodyAimSpringFrequency = 6f;

    public void ConfigureUpperBodyAimSpring(float damping, float frequency)
    {
        upperBodyAimSpringDamping = damping;
        upperBodyAimSpringFrequency = MathF.Max(0.01f, frequency);
    }
}
