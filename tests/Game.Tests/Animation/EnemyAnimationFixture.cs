using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Animation;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Game.Tests.Enemies;

namespace Zelka.Game.Tests.Animation;

/// <summary>A room with the pathfinder and one enemy set up with its model, animation and footsteps.</summary>
internal sealed class EnemyAnimationFixture : IDisposable
{
    public const float Step = 0.02f;

    public EnemyAnimationFixture()
    {
        Host = new TestHost();
        GameRandom.Seed(48);
        EnemyFixture.Room();
        EnemyFixture.Pathfinder();
    }

    public TestHost Host { get; }

    public T Enemy<T>(Vector2 position, Action<T>? configure = null) where T : EnemyController, new() =>
        EnemyFixture.Enemy<T>(position, enemy =>
        {
            EnemyAnimationSetup.AddTo(enemy.SceneObject);
            configure?.Invoke(enemy);
        });

    public void StartRun()
    {
        GameEventBus<GameEvent>.Dispatch(GameEvent.GameStarted);
        Host.Step(1, Step);
    }

    public static EnemyCharacterAnimationController AnimationOf(EnemyController enemy) =>
        enemy.GetComponent<EnemyCharacterAnimationController>()!;

    public static AnimationClip Clip(string name, float length) =>
        new(name, length, AnimationWrapMode.Clamp, []);

    public void Dispose() => Host.Dispose();
}

/// <summary>An enemy whose locomotion mode the test sets and that holds its attack lock without firing.</summary>
internal sealed class LocomotionEnemy : EnemyController
{
    public EnemyAnimationLocomotionMode Mode { get; set; }

    public override EnemyAnimationLocomotionMode CurrentAnimationLocomotionMode => Mode;

    protected override void RunFireAndResolve()
    {
    }
}

/// <summary>Footsteps in the boss's style: twice the cadence, pitch and hearing radius.</summary>
internal sealed class BossStyleEnemy : EnemyController
{
    public override float FootstepStylePlaybackMultiplier => 2f;

    public override float FootstepHearingRadiusMultiplier => 2f;
}
