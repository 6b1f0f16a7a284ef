/// <summary>An enemy type of its own with exactly the base behaviour; its torch and sight come from its template.</summary>
public sealed class FlashlightPatrolEnemyController : EnemyController
{
}
