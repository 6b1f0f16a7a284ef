/*
 * Checks how PlayerEnemyRayController picks, cycles, cools down and announces the player's items.
 * Each test builds its own ItemsFixture, drives the controller by direct calls, bus events or
 * scripted input, and then reads the fixture's Events list, which listeners on the static
 * GameEventBus fill in the order of dispatch. StartRun steps a frame, dispatches GameStarted and
 * clears Events, so whatever is recorded afterwards comes from the test's own actions. The bus and
 * InputSystem.Backend are shared static state, which is why the class sits in the "Engine statics"
 * collection: xUnit runs the classes of one collection one after another.
 */
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;

namespace Zelka.Game.Tests.Items;

[Collection("Engine statics")]
public sealed class ItemControllerTests
{
    /// <summary>
    /// The loadout replaces the start item only in some cases. A selected InstantSniper or
    /// SensorBomb that the level doesn't grant gives way to the other one, or to Empty when neither
    /// is granted. Empty becomes InstantSniper if there is a gun, but stays Empty with only the
    /// bomb. Sniper and Mine are kept whatever the flags say.
    /// </summary>
    [Theory]
    [InlineData(true, true, PlayerItemId.InstantSniper, PlayerItemId.InstantSniper)]
    [InlineData(true, false, PlayerItemId.SensorBomb, PlayerItemId.InstantSniper)]
    [InlineData(false, true, PlayerItemId.InstantSniper, PlayerItemId.SensorBomb)]
    [InlineData(false, false, PlayerItemId.InstantSniper, PlayerItemId.Empty)]
    [InlineData(true, true, PlayerItemId.Empty, PlayerItemId.InstantSniper)]
    [InlineData(false, true, PlayerItemId.Empty, PlayerItemId.Empty)]
    [InlineData(true, true, PlayerItemId.Sniper, PlayerItemId.Sniper)]
    [InlineData(false, false, PlayerItemId.Mine, PlayerItemId.Mine)]
    public void TheLevelLoadoutPicksTheItemAndAnnouncesIt(bool hasGun, bool hasSensorBomb, PlayerItemId start, PlayerItemId expected)
    {
        using var fixture = new ItemsFixture(c => c.currentItem = start);

        fixture.Controller.ApplyLdtkPlayerLoadout(hasGun, hasSensorBomb);

        Assert.Equal(expected, fixture.Controller.CurrentItem);
        var expectedEvents = new List<(GameEvent, object?[])>();
        // A level without the bomb reports its count as 0 before the selection is announced; with
        // the bomb, the selection is the only event. The comparison is ordered, so this entry has
        // to be added first.
        if (!hasSensorBomb)
        {
            expectedEvents.Add((GameEvent.PlayerItemInventoryChanged, [(int)PlayerItemId.SensorBomb, 0]));
        }
        expectedEvents.Add((GameEvent.PlayerItemSelected, [(int)expected]));
        // Tuples compare their arrays by reference, so without EventComparer two events with equal
        // arguments would still count as different.
        Assert.Equal(expectedEvents, fixture.Events.Select(e => (e.Event, e.Args)).ToList(), EventComparer.Instance);
    }

    [Fact]
    public void WithNeitherCapabilityEveryUseIsRefusedAsEmptyAndCyclingDoesNothing()
    {
        using var fixture = new ItemsFixture();
        fixture.Controller.ApplyLdtkPlayerLoadout(false, false);
        // Also drops the events that the loadout raised, so the single event checked below can
        // only come from the click or the shoulder button.
        fixture.StartRun();

        fixture.Click();
        fixture.Press(fixture.Gamepad.RightShoulder);

        var (_, args) = Assert.Single(fixture.Events);
        Assert.Equal([(int)PlayerItemId.Empty, (int)PlayerItemUseBlockReason.Empty], args);
        Assert.Equal(PlayerItemId.Empty, fixture.Controller.CurrentItem);
    }

    [Fact]
    public void CyclingFromTheEditorSniperAlternatesTheTwoSelectableSlotsAndNeverReturnsToIt()
    {
        using var fixture = new ItemsFixture(c => c.currentItem = PlayerItemId.Sniper);
        fixture.Controller.ApplyLdtkPlayerLoadout(true, true);
        Assert.Equal(PlayerItemId.Sniper, fixture.Controller.CurrentItem);
        fixture.Host.Step();

        var seen = new List<PlayerItemId>();
        for (var i = 0; i < 3; i++)
        {
            // Press holds the button for one frame and releases it for the next, so each pass
            // gives the controller a fresh press.
            fixture.Press(fixture.Gamepad.RightShoulder);
            seen.Add(fixture.Controller.CurrentItem);
        }

        // Sniper is not one of the slots in the cycle: the first press leaves it for SensorBomb,
        // and later presses only swap the two granted items.
        Assert.Equal([PlayerItemId.SensorBomb, PlayerItemId.InstantSniper, PlayerItemId.SensorBomb], seen);
    }

    [Fact]
    public void SelectingTheSelectedSlotAnnouncesItAgainAndSlotsOutsideTheLoadoutAreIgnored()
    {
        using var fixture = new ItemsFixture();
        fixture.Controller.ApplyLdtkPlayerLoadout(true, false);
        fixture.Host.Step();
        fixture.Events.Clear();

        // Digit1 picks InstantSniper, which is already current and is announced again. Digit2
        // picks the bomb, which this loadout lacks, so it adds no event.
        fixture.Press(fixture.Keyboard[Zelka.Engine.Input.Key.Digit1]);
        fixture.Press(fixture.Keyboard[Zelka.Engine.Input.Key.Digit2]);

        var (_, args) = Assert.Single(fixture.Events);
        Assert.Equal([(int)PlayerItemId.InstantSniper], args);
    }

    [Fact]
    public void CooldownStampsArePerItemNumberAndOutOfRangeNumbersHaveNone()
    {
        using var fixture = new ItemsFixture();
        var controller = fixture.Controller;
        fixture.StartRun();

        controller.TryFireSniper(false);
        // The shot cooldown is 0.8 s, so at 0.5 s the item is still cooling down. The further 0.35
        // s below brings the total to 0.85 s, just past it.
        fixture.Host.StepSeconds(0.5f);

        Assert.True(controller.IsPrimaryUseCoolingDown(PlayerItemId.InstantSniper, controller.shotCooldownSeconds));
        // Sniper keeps its own stamp, so firing InstantSniper doesn't block it.
        Assert.False(controller.IsPrimaryUseCoolingDown(PlayerItemId.Sniper, controller.shotCooldownSeconds));
        Assert.False(controller.IsPrimaryUseCoolingDown(PlayerItemId.InstantSniper, 0f));

        // A write for a number outside the table is dropped instead of throwing. Reading it gives
        // negative infinity, which makes the time since last use infinite, so no finite cooldown
        // can still be running.
        controller.SetLastUseTime((PlayerItemId)40, Time.GameTime);
        Assert.Equal(float.NegativeInfinity, controller.GetLastUseTime((PlayerItemId)40));
        Assert.Equal(float.NegativeInfinity, controller.GetLastUseTime((PlayerItemId)(-1)));
        Assert.False(controller.IsPrimaryUseCoolingDown((PlayerItemId)40, 1f));

        fixture.Host.StepSeconds(0.35f);
        Assert.False(controller.IsPrimaryUseCoolingDown(PlayerItemId.InstantSniper, controller.shotCooldownSeconds));
    }

    /// <summary>
    /// An int shift in C# uses only the low five bits of its count: 34 becomes 2, and both 38 and
    /// -26 become 6. The last row therefore needs a check at the lower end of the range as well as
    /// the upper.
    /// </summary>
    [Theory]
    [InlineData(PlayerItemId.Mine, true)]
    [InlineData(PlayerItemId.DoorbellA, true)]
    [InlineData(PlayerItemId.SensorBomb, true)]
    [InlineData(PlayerItemId.DoorbellB, false)]
    [InlineData(PlayerItemId.InstantSniper, false)]
    [InlineData((PlayerItemId)34, false)] // 34 and 38 would wrap onto Mine and SensorBomb in a 32-bit shift
    [InlineData((PlayerItemId)38, false)]
    [InlineData((PlayerItemId)(-26), false)]
    public void OnlyTheThreeThrowablesAreDeployItems(PlayerItemId item, bool expected) =>
        Assert.Equal(expected, PlayerEnemyRayController.IsThrowableDeployItem(item));

    [Fact]
    public void TheSensorBombTutorialEventsAndRefillsKeepTheirCounts()
    {
        using var fixture = new ItemsFixture();
        var controller = fixture.Controller;
        controller.sensorBombCount = 2;

        // The tutorial guarantees at least one bomb: a count of 2 stays 2, while 0 is raised to 1.
        // Both dispatches announce the resulting count, even when it didn't change.
        GameEventBus<GameEvent>.Dispatch(GameEvent.TutorialSensorBombUse);
        Assert.Equal(2, controller.GetSensorBombInventoryCount());
        controller.sensorBombCount = 0;
        GameEventBus<GameEvent>.Dispatch(GameEvent.TutorialSensorBombUse);
        Assert.Equal(1, controller.GetSensorBombInventoryCount());
        Assert.Equal(
            [new object?[] { (int)PlayerItemId.SensorBomb, 2 }, [(int)PlayerItemId.SensorBomb, 1]],
            fixture.Of(GameEvent.PlayerItemInventoryChanged).Select(e => e.Args));

        fixture.Events.Clear();
        controller.ApplyLdtkPlayerLoadout(true, false);
        // The loadout call raises events of its own, so the list is cleared again to leave only
        // what the refill might add.
        fixture.Events.Clear();
        // With the bomb taken away by the loadout, a checkpoint refill must neither hand one out
        // nor announce a count.
        controller.RefillSensorBombForCheckpointReload();
        Assert.Empty(fixture.Events);
        Assert.Equal(0, controller.GetSensorBombInventoryCount());
    }

    [Fact]
    public void ASecondShotWithinTheCooldownIsRefusedWithoutAShot()
    {
        using var fixture = new ItemsFixture();
        fixture.StartRun();

        fixture.Click();
        fixture.Host.StepSeconds(0.5f);
        fixture.Click();

        Assert.Single(fixture.Of(GameEvent.PlayerShot));
        var (_, args) = Assert.Single(fixture.Of(GameEvent.PlayerItemUseBlocked));
        Assert.Equal([(int)PlayerItemId.InstantSniper, (int)PlayerItemUseBlockReason.Cooldown], args);

        // The refused click must not restart the cooldown. Measured from the first shot, 0.5 s and
        // 0.3 s plus the frames of the clicks pass 0.8 s; measured from the refused click, only
        // about 0.3 s would have gone by and this shot would be blocked.
        fixture.Host.StepSeconds(0.3f);
        fixture.Click();
        Assert.Equal(2, fixture.Of(GameEvent.PlayerShot).Count());
    }

    [Fact]
    public void AShotRaisesUseStartedWithItemAndCooldownThenPlayerShotWithTheCooldown()
    {
        using var fixture = new ItemsFixture();
        fixture.StartRun();

        fixture.Click();

        // Both events carry the 0.8 s cooldown, but only the first names the item. Comparing the
        // whole list also proves that the click raised no other recorded event.
        Assert.Equal(
            [(GameEvent.PlayerItemUseStarted, new object?[] { (int)PlayerItemId.InstantSniper, 0.8f }), (GameEvent.PlayerShot, [0.8f])],
            fixture.Events.Select(e => (e.Event, e.Args)).ToList(), EventComparer.Instance);
    }

    [Fact]
    public void NothingFiresBeforeTheRunStartsOrAfterItEnds()
    {
        using var fixture = new ItemsFixture();
        fixture.Host.Step();

        fixture.Click();
        Assert.Empty(fixture.Of(GameEvent.PlayerShot));

        // The two events are dispatched with no frame between them, so the click that follows
        // meets a run that has already ended.
        GameEventBus<GameEvent>.Dispatch(GameEvent.GameStarted);
        GameEventBus<GameEvent>.Dispatch(GameEvent.GameOver);
        fixture.Click();
        Assert.Empty(fixture.Of(GameEvent.PlayerShot));

        // Selection still works in both phases.
        fixture.Press(fixture.Keyboard[Zelka.Engine.Input.Key.Digit2]);
        Assert.Equal(PlayerItemId.SensorBomb, fixture.Controller.CurrentItem);
    }

    private sealed class EventComparer : IEqualityComparer<(GameEvent, object?[])>
    {
        public static readonly EventComparer Instance = new();

        /// <summary>
        /// The arguments are boxed, so they match only when type and value agree: an int 0 doesn't
        /// equal a float 0. That is why expected lists cast the enum values to int.
        /// </summary>
        public bool Equals((GameEvent, object?[]) x, (GameEvent, object?[]) y) => x.Item1 == y.Item1 && x.Item2.SequenceEqual(y.Item2);

        /// <summary>
        /// Hashing the event alone keeps equal pairs on equal hashes; hashing the array would use
        /// its reference and break that rule.
        /// </summary>
        public int GetHashCode((GameEvent, object?[]) obj) => obj.Item1.GetHashCode();
    }
}
