/// <summary>What the enemy's legs do: the humanoid animation picks its locomotion clip from it.</summary>
public enum EnemyAnimationLocomotionMode
{
    Stand = 0,
    Walk = 1,
    Run = 2,
}
