/*
 * Checks how rigidbodies move, how trigger messages are sent and what a body cast reports. Each
 * test creates a TestHost, builds a small scene with the PhysicsFixture builders, advances the
 * simulation in fixed steps and then reads back positions, velocities or logged messages. A
 * collider is made before its body, because Body attaches the rigidbody to the collider's own
 * object. Trigger tests attach a behaviour that records or counts messages, so the expected result
 * is a list in order or a total.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Physics;
using static Zelka.Engine.Tests.Physics.PhysicsFixture;

namespace Zelka.Engine.Tests.Physics;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other. That matters here
/// because layers, layer-pair settings and the physics world are reached through static members,
/// which tests running side by side would share.
/// </summary>
[Collection("Engine statics")]
public sealed class BodyAndTriggerTests
{
    /// <summary>
    /// Writes message kind and the other object's name into one list, so a single comparison checks
    /// the order, the number and the sender of the messages.
    /// </summary>
    private sealed class TriggerLog : Behaviour
    {
        public List<string> Events { get; } = new();

        protected internal override void OnTriggerEnter2D(Collider2D other) => Events.Add("enter " + other.SceneObject.Name);

        protected internal override void OnTriggerStay2D(Collider2D other) => Events.Add("stay " + other.SceneObject.Name);

        protected internal override void OnTriggerExit2D(Collider2D other) => Events.Add("exit " + other.SceneObject.Name);
    }

    [Fact]
    public void AKinematicBodyMovesByMovePositionOnlyWithTheNextStep()
    {
        using var host = new TestHost();
        var rb = Body(Circle("Enemy", Vector2.Zero, 0.3f), RigidbodyType2D.Kinematic);

        // MovePosition stores a target and the body stays at zero until a step is run, which the
        // next assertion checks before stepping.
        rb.MovePosition(new Vector2(0.1f, 0.05f));
        Assert.Equal(Vector2.Zero, rb.Position);
        host.Step(1, FixedStep);

        Assert.Equal(0.1f, rb.Position.X, 5);
        Assert.Equal(0.05f, rb.Position.Y, 5);
        Assert.Equal(new Vector3(0.1f, 0.05f, 0f), rb.Transform.Position);
        // The move leaves no velocity behind: the next step keeps the body where it is.
        Assert.Equal(Vector2.Zero, rb.LinearVelocity);
        // A second step without a new MovePosition shows that the target is used once and not
        // applied again as a motion.
        host.Step(1, FixedStep);
        Assert.Equal(0.1f, rb.Position.X, 5);
    }

    [Fact]
    public void MoveRotationTurnsTheBodyAndItsTransformWithTheNextStep()
    {
        using var host = new TestHost();
        var rb = Body(Box("Enemy", Vector2.Zero, Vector2.One), RigidbodyType2D.Kinematic);

        // The angle is in degrees, and one step of 0.02 s covers the full 30 without spreading the
        // turn over time.
        rb.MoveRotation(30f);
        host.Step(1, FixedStep);

        Assert.Equal(30f, rb.Rotation, 3);
        Assert.Equal(30f, rb.Transform.EulerZ, 3);
    }

    [Fact]
    public void ABodySwitchedToDynamicTakesAnImpulseAndSlowsUnderDamping()
    {
        using var host = new TestHost();
        var rb = Body(Circle("Shadow", Vector2.Zero, 0.3f), RigidbodyType2D.Kinematic);
        rb.Mass = 2f;

        rb.BodyType = RigidbodyType2D.Dynamic;
        rb.LinearDamping = 5f;
        rb.FreezeRotation = true;
        // An impulse changes velocity at once by impulse divided by mass, so 18 / 2 gives 9 before
        // any step has run. The body has to be dynamic and the mass set by then.
        rb.AddForce(new Vector2(18f, 0f), ForceMode2D.Impulse);
        Assert.Equal(9f, rb.LinearVelocity.X, 3);

        host.Step(1, FixedStep);
        var afterOne = rb.LinearVelocity.X;
        // Damping of 5 over a 0.02 s step removes about a tenth of the speed, so roughly 8.1 to
        // 8.2 is left of 9. The range is wide enough not to depend on the exact integration
        // formula.
        Assert.InRange(afterOne, 7f, 8.9f);
        host.Step(20, FixedStep);
        // Twenty more steps at about 0.9 each leave some 12 to 15 percent of afterOne, well under
        // the 0.3 limit yet still above zero.
        Assert.InRange(rb.LinearVelocity.X, 0.01f, afterOne * 0.3f);
        Assert.True(rb.Position.X > 0.5f);
        Assert.Equal(rb.Position.X, rb.Transform.Position.X, 5);

        var stoppedAt = rb.Position;
        // Velocity is cleared before the switch to kinematic, so nothing is left to carry the body
        // on and the position must stay exactly equal over five steps.
        rb.LinearVelocity = Vector2.Zero;
        rb.BodyType = RigidbodyType2D.Kinematic;
        host.Step(5, FixedStep);
        Assert.Equal(stoppedAt, rb.Position);
    }

    [Fact]
    public void ADynamicBodyIsStoppedByAWall()
    {
        using var host = new TestHost();
        // Four rows of one tile from (2, -2) make a wall covering x 2 to 3 and y -2 to 2, so its
        // near face is at x = 2.
        Walls("Walls", new Vector2(2f, -2f), "#", "#", "#", "#");
        var rb = Body(Circle("Player", Vector2.Zero, 0.3f), RigidbodyType2D.Dynamic);
        rb.FreezeRotation = true;

        rb.LinearVelocity = new Vector2(5f, 0f);
        // Fifty steps are one second, in which a speed of 5 would carry the body 5 units if
        // nothing stopped it.
        host.Step(50, FixedStep);

        // A circle of radius 0.3 touching the face at 2 has its centre at 1.7. The range allows
        // 0.01 of penetration and a small gap.
        Assert.InRange(rb.Position.X, 1.6f, 1.71f);
    }

    [Fact]
    public void TriggerMessagesEnterStayEveryStepAndExitForAKinematicBodyAndAStaticBox()
    {
        using var host = new TestHost();
        // The box spans x 1.5 to 2.5. The enemy, of radius 0.25, is clear of it at 0, inside at
        // 1.8 and clear again at 4.
        var box = Box("Checkpoint", new Vector2(2f, 0f), Vector2.One, trigger: true);
        var boxLog = box.SceneObject.AddComponent<TriggerLog>();
        var enemy = Circle("Enemy", Vector2.Zero, 0.25f);
        var rb = Body(enemy, RigidbodyType2D.Kinematic);
        var enemyLog = enemy.SceneObject.AddComponent<TriggerLog>();

        // This step runs while the two are apart and must log nothing, since the expected lists
        // start with the enter.
        host.Step(1, FixedStep);
        rb.MovePosition(new Vector2(1.8f, 0f));
        host.Step(1, FixedStep);
        host.Step(2, FixedStep);
        rb.MovePosition(new Vector2(4f, 0f));
        host.Step(1, FixedStep);
        // The lists are read after this last step, so they fix the order and number of messages
        // but not the step in which each one arrives.
        host.Step(1, FixedStep);

        Assert.Equal(new[] { "enter Enemy", "stay Enemy", "stay Enemy", "exit Enemy" }, boxLog.Events);
        // Both sides get the same sequence although the enemy alone has a body; each log names the
        // opposite object.
        Assert.Equal(new[] { "enter Checkpoint", "stay Checkpoint", "stay Checkpoint", "exit Checkpoint" }, enemyLog.Events);
    }

    [Fact]
    public void StaysReachAnOverrideInheritedFromABaseClassAndAllocateNothing()
    {
        using var host = new TestHost();
        var box = Box("Zone", Vector2.Zero, new Vector2(4f, 4f), trigger: true);
        var counter = box.SceneObject.AddComponent<DerivedStayCounter>();
        box.SceneObject.AddComponent<Silent>();
        for (var i = 0; i < 20; i++)
        {
            // Integer division and remainder place the walkers on a grid of five columns and four
            // rows. For i = 7 the position is (0, -0.5). Coordinates run from -1 to 1, so every
            // circle lies inside the 4 by 4 zone.
            Body(Circle("Walker " + i, new Vector2(i % 5 * 0.5f - 1f, i / 5 * 0.5f - 1f), 0.2f), RigidbodyType2D.Kinematic);
        }
        // Warm-up: the enter messages and first-time work happen here, outside the measured
        // windows.
        host.Step(3, FixedStep);

        var fewest = long.MaxValue;
        // Keeps the lowest of up to three windows and stops at the first that allocates nothing. A
        // one-off runtime allocation spoils one window, while a cost paid in every step would show
        // in all of them.
        for (var window = 0; window < 3 && fewest > 0; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(10, FixedStep);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, fewest);
        // The loop may end after one window, so the sure minimum per walker is two stays from the
        // three warm-up steps, the first giving the enter, plus ten from that window: 12 for each
        // of 20 walkers.
        Assert.True(counter.Stays >= 20 * 12, $"{counter.Stays} stays");
    }

    private class StayCounter : Behaviour
    {
        public int Stays { get; private set; }

        protected internal override void OnTriggerStay2D(Collider2D other) => Stays++;
    }

    /// <summary>
    /// Declares no override of its own, so a stay is counted here only if message lookup also
    /// searches base classes.
    /// </summary>
    private sealed class DerivedStayCounter : StayCounter;

    private sealed class Silent : Behaviour;

    /// <summary>
    /// The text selects the branch of the switch below; "stop simulating the player" has no case of
    /// its own and runs the default branch.
    /// </summary>
    [Theory]
    [InlineData("disable the trigger")]
    [InlineData("deactivate the player")]
    [InlineData("destroy the player")]
    [InlineData("stop simulating the player")]
    public void EndingEitherSideMidOverlapSendsExitAndNoMoreStays(string ending)
    {
        using var host = new TestHost();
        var box = Box("Trigger", Vector2.Zero, new Vector2(2f, 2f), trigger: true);
        var boxLog = box.SceneObject.AddComponent<TriggerLog>();
        var player = Circle("Player", Vector2.Zero, 0.25f);
        var rb = Body(player, RigidbodyType2D.Dynamic);

        // The player starts inside the trigger, so two steps give the enter and one stay before
        // the overlap is ended.
        host.Step(2, FixedStep);
        switch (ending)
        {
            case "disable the trigger":
                box.Enabled = false;
                break;
            case "deactivate the player":
                player.SceneObject.SetActive(false);
                break;
            case "destroy the player":
                EngineObject.Destroy(player.SceneObject);
                break;
            default:
                rb.Simulated = false;
                break;
        }
        // Three steps leave room for stray messages after the exit. In the destroy case the log
        // still reads the player's name while handling the exit, so the name must be readable at
        // that point.
        host.Step(3, FixedStep);

        Assert.Equal(new[] { "enter Player", "stay Player", "exit Player" }, boxLog.Events);
    }

    [Fact]
    public void AChildColliderReportsToItsOwnObjectAndToItsBodysObject()
    {
        using var host = new TestHost();
        var enemy = new SceneObject("Enemy");
        var rb = enemy.AddComponent<Rigidbody2D>();
        rb.BodyType = RigidbodyType2D.Kinematic;
        var bodyLog = enemy.AddComponent<TriggerLog>();
        // The hitbox has a collider but no rigidbody; its parent holds the body, and the collider
        // must find it up the hierarchy.
        var hitbox = new SceneObject("Hitbox", enemy.Transform);
        var circle = hitbox.AddComponent<CircleCollider2D>();
        circle.IsTrigger = true;
        var hitboxLog = hitbox.AddComponent<TriggerLog>();
        // The crate is a solid collider without a body and spans x -0.2 to 0.8, which covers the
        // hitbox centre at the origin.
        Box("Crate", new Vector2(0.3f, 0f), Vector2.One);

        host.Step(1, FixedStep);

        Assert.Same(rb, circle.AttachedRigidbody);
        Assert.Equal(new[] { "enter Crate" }, hitboxLog.Events);
        Assert.Equal(new[] { "enter Crate" }, bodyLog.Events);
    }

    [Fact]
    public void CollidersWithoutAnyBodyNeverTrigger()
    {
        using var host = new TestHost();
        var box = Box("Trigger", Vector2.Zero, Vector2.One, trigger: true);
        var log = box.SceneObject.AddComponent<TriggerLog>();
        // Both boxes cover the same area, so the missing rigidbody is the one reason for silence.
        Box("Wall", Vector2.Zero, Vector2.One);

        host.Step(3, FixedStep);

        Assert.Empty(log.Events);
    }

    [Fact]
    public void IgnoredLayerPairsRaiseNoTriggerMessages()
    {
        using var host = new TestHost();
        var box = Box("Trigger", Vector2.Zero, Vector2.One, trigger: true, layer: LayerMask.NameToLayer("Enemy"));
        var log = box.SceneObject.AddComponent<TriggerLog>();
        var player = Circle("Player", Vector2.Zero, 0.25f);
        player.SceneObject.Layer = LayerMask.NameToLayer("Player");
        Body(player, RigidbodyType2D.Kinematic);
        // The circle lies wholly inside the trigger box, so shape and body alone would raise an
        // enter; the ignored pair has to be set before the first step.
        Physics2D.IgnoreLayerCollision(LayerMask.NameToLayer("Enemy"), LayerMask.NameToLayer("Player"));

        host.Step(2, FixedStep);

        Assert.Empty(log.Events);
    }

    [Fact]
    public void ABodyCastSlidesAlongAWallItTouchesButStopsMovingIntoIt()
    {
        using var host = new TestHost();
        Walls("Walls", new Vector2(1f, -3f), "#", "#", "#", "#", "#", "#");
        var player = Box("Player", new Vector2(0.5f, 0f), new Vector2(1f, 1f));
        var rb = Body(player, RigidbodyType2D.Kinematic);
        var hits = new RaycastHit2D[16];
        // The layer name must be spelled exactly as in Walls, because an unknown name adds no bit
        // to the mask and the casts would then miss the wall.
        var obstacles = new ContactFilter2D(LayerMask.GetMask("Obsatcle"), includeTriggers: false);

        // Touching the wall face at x = 1: moving along it or away finds nothing.
        Assert.Equal(0, rb.Cast(Vector2.UnitY, 2f, obstacles, hits));
        Assert.Equal(0, rb.Cast(-Vector2.UnitX, 2f, obstacles, hits));
        // Moving into it hits at once, with the wall's normal.
        Assert.Equal(1, rb.Cast(new Vector2(1f, 1f), 1f, obstacles, hits));
        // The box's right edge is already on the face at x = 1, so there is no free distance along
        // the diagonal.
        Assert.Equal(0f, hits[0].Distance);
        Assert.Equal(-1f, hits[0].Normal.X, 4);

        // An assigned position is used by the next cast without a step. The right edge is now at
        // 0.5, which leaves a gap of 0.5 to the wall.
        rb.Position = new Vector2(0f, 0f);
        Assert.Equal(1, rb.Cast(Vector2.UnitX, 2f, obstacles, hits));
        Assert.Equal(0.5f, hits[0].Distance, 4);
    }
}
