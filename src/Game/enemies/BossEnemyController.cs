/// <summary>The boss: an enemy that sensor bombs never stick to.</summary>
public class BossEnemyController : EnemyController
{
}
