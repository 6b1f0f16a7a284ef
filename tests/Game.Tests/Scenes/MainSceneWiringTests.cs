/*
 * Checks scene pieces that only work once the main scene has wired them together: level chunks,
 * the pickup prompt, blood, weapon lights, parallax, lightning and the fail screen. Most tests
 * start a Road, which plays the opening, then move the player to a level cell and step frames
 * until an event or state appears. Many end with AssertNoProblems, so a logged warning fails them
 * too. Tests that need the opening itself, or no played opening, use StartAt, and the last one
 * works on a bare enemy template.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Input;
using Zelka.Engine.Lighting;
using Zelka.Engine.Rendering;
using Zelka.Engine.Shapes;
using static Zelka.Game.Tests.Scenes.RoadTests;

namespace Zelka.Game.Tests.Scenes;

/// <summary>
/// The pieces the main scene builds around the player and the enemies, each seen doing its job in the real scene:
/// the collect prompt, hit blood, the shot and muzzle lights, the shadow crawler's weapon and a dead enemy's lights.
/// </summary>
[Collection("Engine statics")]
public sealed class MainSceneWiringTests
{
    /// <summary>
    /// The level's left edge in world units, for use with Cell: cell (43, 15) lies at (223.5,
    /// -15.5).
    /// </summary>
    private const float Level05X = 180f;

    // The crawl space's checkpoint in the chain, where the gun is in hand.
    private const int GunCheckpoint = 3;

    [Fact]
    public void TheChunkManagerTakesItsSpawnFromTheSettingsBesideItAndTheLevelsAreChainedInFileOrder()
    {
        using var road = Road.Start();
        var manager = SceneObject.Find("LDtk Levels")!;
        // The same identifier is checked in two places, on the switcher component and in the
        // static chunk manager, so a setting that is stored but not passed on fails the second
        // check.
        Assert.Equal(MainScene.SpawnLevelIdentifier, manager.GetComponent<LdtkExternalLevelSwitcher>()!.SpawnLevelIdentifierForChunks);
        Assert.Equal(MainScene.SpawnLevelIdentifier, LdtkLevelChunkManager.SpawnLevelIdentifier);

        var levels = manager.GetComponentInChildren<Zelka.Engine.Ldtk.LdtkWorld>(includeInactive: true)!.Levels;
        Assert.Equal(
            Enumerable.Range(0, levels.Count),
            levels.Select(level => level.SceneObject.GetComponent<LdtkLevelChunkOrder>()!.ChunkIndex));
        // The chain adds no neighbour the borders did not: the first level wakes with the second only.
        Assert.Equal(
            ["Level_01", "Level_02"],
            levels.Where(level => level.SceneObject.ActiveSelf).Select(level => level.SceneObject.Name));
        road.AssertNoProblems();
    }

    [Fact]
    public void TheCollectPromptShowsOverThePickupAndGoesWhenTheBombIsCollected()
    {
        using var road = Road.Start();
        var prompt = SceneObject.Find(HudSetup.CollectPromptObjectName)!.GetComponent<GameplayInputPromptView>()!;
        var box = prompt.rootToToggle!;
        Assert.False(box.ActiveSelf);

        // The vault's tutorial pickup: its dialogue opens first and hides the prompt while it is open.
        road.PutPlayerAt(Cell(Level03X, 13, 22));
        Assert.True(road.Host.StepUntil(() => DialoguePanelController.IsDialogueOpen, 120), "the pickup's dialogue opens");
        road.Host.Step();
        Assert.False(box.ActiveSelf);
        road.CloseDialogue();
        road.Host.Step();

        Assert.True(box.ActiveSelf, "the prompt shows beside the pickup");
        Assert.Equal("Hold <sprite name=\"keyboard_e\"> to pick up", prompt.promptText!.Text);
        Assert.True(box.GetComponent<Zelka.Engine.UI.RectTransform>()!.Size.X >= prompt.minBackgroundWidth);

        // The counter starts before E goes down, so it covers the hold from its first frame. E
        // stays down until the event arrives, since the prompt asks for a hold and not a press.
        var collected = road.Count(GameEvent.SensorBombCollected);
        road.Input.SetKey(Key.E, true);
        Assert.True(road.Host.StepUntil(() => collected() > 0, 120), "holding interact collects the bomb");
        road.Input.SetKey(Key.E, false);
        road.Host.StepSeconds(1f);
        Assert.False(box.ActiveSelf);
        road.AssertNoProblems();
    }

    [Fact]
    public void AHitLeavesABloodDecalAtThePlayerTrailingAwayFromTheShot()
    {
        using var road = Road.Start();
        var player = road.Player.Transform.Position;

        // The hit is dispatched by hand, so the blood is tested without an enemy having to fire,
        // and the vector is the only direction the feedback gets.
        GameEventBus<GameEvent>.Dispatch(GameEvent.PlayerHit, new Vector2(1f, 0f));
        road.Host.Step();

        var direction = SceneObject.Find(PlayerHitBloodFeedback.DirectionObjectName);
        Assert.NotNull(direction);
        Assert.True(Vector2.Distance(player.XY(), direction.Transform.Position.XY()) < 0.01f);
        var blobs = new List<SpriteRenderer>();
        direction.GetComponentsInChildren(blobs);
        Assert.NotEmpty(blobs);
        Assert.All(blobs, b => Assert.True(b.IsActiveAndEnabled && b.Sprite != null));
        // The spray runs along the decal's -x, turned half round by the hit from the right: it lies to the right.
        Assert.All(blobs, b => Assert.True(b.Transform.Position.X > player.X));
        road.AssertNoProblems();
    }

    [Fact]
    public void AShotFlashesTheTracersLightForATenthOfASecondAndFadesIt()
    {
        using var road = Road.Start();
        road.TeleportToCheckpoint(GunCheckpoint);
        // The target is three units to the right at the player's height, so the shot needs no
        // enemy.
        var target = road.Player.Transform.Position.XY() + new Vector2(3f, 0f);

        road.FireAt(target);

        var tracer = Assert.Single(FindAll<ShotEffectController>());
        var light = tracer.fireLight!;
        Assert.True(light.IsActiveAndEnabled);
        Assert.Equal(1f, light.Color.A, 3);
        // Brightness is sampled three times: full just after the click, partly faded about 0.3
        // seconds later, and gone at about 0.5. The wide middle range proves a fade without fixing
        // its curve.
        road.Host.StepSeconds(0.3f);
        Assert.InRange(light.Color.A, 0.05f, 0.95f);
        road.Host.StepSeconds(0.2f);
        // The tracer may already have been destroyed, so IsAlive is asked first and the colour is
        // read only from a living light.
        Assert.True(!light.IsAlive() || light.Color.A < 0.01f);
        road.AssertNoProblems();
    }

    [Fact]
    public void AnEnemyShotFlashesItsMuzzleLightAtTheFireOriginAlongTheShotAndACancelPutsItOut()
    {
        using var road = Road.Start();
        road.TeleportToCheckpoint(GunCheckpoint);
        // The guard is looked up near its route before the player is moved, because Enemy accepts
        // only a match within three units of the given point.
        var guard = road.Enemy<EnemyController>(Cell(Level02X, 32, 12));
        var muzzle = guard.ResolvedWeaponLoadout!.EnemyFireLight!;
        Assert.Same(muzzle.light, guard.ResolvedWeaponLoadout.FireLight);
        var fired = road.Count(GameEvent.EnemyWeaponFired);

        road.PutPlayerAt(Cell(Level02X, 34, 9));
        // The wait stops in the first frame that sees the shot, so the checks below read the
        // muzzle light while it is still flashing. The limit is 480 frames.
        Assert.True(road.Host.StepUntil(() => fired() > 0, 60 * 8), "the guard fires");

        Assert.True(muzzle.SceneObject.ActiveInHierarchy);
        Assert.True(muzzle.light!.Color.A > 0.5f);
        Assert.True(Vector2.Distance(guard.BurstShotOriginWorld2D, muzzle.Transform.Position.XY()) < 0.01f);
        var toPlayer = Vector2.Normalize(road.Player.Transform.Position.XY() - muzzle.Transform.Position.XY());
        // Both vectors have length one, so the dot product is the cosine of the angle between
        // them; above 0.9 means within about 26 degrees.
        Assert.True(Vector2.Dot(muzzle.Transform.Up.XY(), toPlayer) > 0.9f, "the light points along the shot");

        // Cancelling must do two things, switch the object off and take the alpha to zero, so that
        // the light does not come back bright when it is switched on again.
        guard.CancelActiveFirePipelineVisuals();
        Assert.False(muzzle.SceneObject.ActiveSelf);
        Assert.Equal(0f, muzzle.light.Color.A);
        road.AssertNoProblems();
    }

    [Fact]
    public void TheBarracksShadowCrawlerFiresItsPistolBulletsAndTheMusicHearsIt()
    {
        using var road = Road.Start();
        // Only the first two levels are awake after the start, so the crawler is still inactive
        // and the search has to include inactive objects.
        var crawler = road.Enemy<ShadowCrawlerEnemyController>(Cell(Level05X, 43, 15), includeInactive: true);
        Assert.Equal(EnemyWeaponType.Pistol, crawler.enemyWeaponType);
        var origins = new List<Vector2>();
        // The delegate is kept in a local because Remove must be given the same one. Road.Dispose
        // takes off only the handlers added through Count and Record, hence the finally block.
        GameEventHandler heard = args => origins.Add((Vector2)args[0]!);
        GameEventBus<GameEvent>.Listen(GameEvent.EnemyWeaponFired, heard);
        try
        {
            road.PutPlayerAt(Cell(Level05X, 50, 15));
            var loadout = crawler.ResolvedWeaponLoadout!;
            Assert.Equal(EnemyVariantSetup.LineBulletTemplateName, loadout.pistol.BulletPrefab);
            Assert.NotNull(loadout.GetShootClip(EnemyWeaponType.Pistol));
            Assert.NotNull(loadout.GetReloadClip(EnemyWeaponType.Pistol));
            // The event carries the shot's origin as its first argument and is shared by all
            // enemies. Only an origin within 1.5 units of this crawler counts, so another enemy's
            // shot cannot end the wait.
            Assert.True(road.Host.StepUntil(() => origins.Any(o => Vector2.Distance(o, crawler.WorldPosition2D) < 1.5f), 60 * 10),
                $"the shadow crawler fires; state {crawler.CurrentEnemyState}");
            // Its muzzle light flashes at the fire origin, turned along the shot with its spread.
            var muzzle = loadout.EnemyFireLight!;
            Assert.True(muzzle.SceneObject.ActiveInHierarchy);
            Assert.True(Vector2.Distance(crawler.BurstShotOriginWorld2D, muzzle.Transform.Position.XY()) < 0.01f);
            var toPlayer = Vector2.Normalize(road.Player.Transform.Position.XY() - muzzle.Transform.Position.XY());
            // The limit is looser than for the guard because of the spread: 0.7 allows about 45
            // degrees.
            Assert.True(Vector2.Dot(muzzle.Transform.Up.XY(), toPlayer) > 0.7f, "the light points along the shot");
            Assert.True(road.Host.StepUntil(() => FindAll<EnemyLineBullet>().Count > 0, 30), "its bullets fly");
        }
        finally
        {
            GameEventBus<GameEvent>.Remove(GameEvent.EnemyWeaponFired, heard);
        }
    }

    [Fact]
    public void ADeadFlashlightEnemysStrikeLineAndTorchStayOut()
    {
        using var road = Road.Start();
        var enemy = road.Enemy<FlashlightPatrolEnemyController>(Cell(Level05X, 26, 25), includeInactive: true);
        road.PutPlayerAt(Cell(Level05X, 30, 27));
        var torch = enemy.Transform.Find(EnemyVariantSetup.TorchObjectName)!.SceneObject.GetComponent<Light2D>()!;
        var strike = enemy.ResolvedWeaponLoadout!.StrikeLine!;
        Assert.True(torch.IsActiveAndEnabled);

        // The fire feedback is called directly, aimed four units down, so the strike line is lit
        // at a known moment and no real attack has to be waited for.
        enemy.PlayEnemyFireFeedbackToward(enemy.WorldPosition2D + new Vector2(0f, -4f));
        road.Host.StepSeconds(0.1f);
        // Seeing the line lit first gives the later check its meaning; otherwise a line that never
        // came on would pass as one that went out.
        Assert.True(strike.IsActiveAndEnabled && strike.Thickness > 0f, "the strike line is drawn mid-shot");
        // The enemy dies while the line is still showing. The two seconds that follow leave time
        // for any running effect to switch something back on.
        enemy.Die(new Vector2(1f, 0f));
        road.Host.StepSeconds(2f);

        Assert.False(strike.SceneObject.ActiveInHierarchy);
        Assert.False(torch.SceneObject.ActiveInHierarchy);
        road.AssertNoProblems();
    }

    [Fact]
    public void TheRunStartFlashesTheLightningRoundTheCameraTwiceAndLeavesItDark()
    {
        // StartAt leaves the opening unplayed. Start would close the dialogue itself, and the
        // flashes could be over before the counting began.
        using var road = Road.StartAt(GameScenes.MainScenePath);
        var lightning = SceneObject.Find(SceneEffectsSetup.LightningObjectName)!.GetComponent<Light2D>()!;
        Assert.Same(Camera.Main!.Transform, lightning.Transform.Parent);
        Assert.True(road.Host.StepUntil(() => DialoguePanelController.IsDialogueOpen, 180), "the opening dialogue plays");
        Assert.Equal(0f, lightning.Color.A);

        // Dark, bright, dark, bright, fading: count the bright spells while the opening closes and the run starts.
        var flashes = 0;
        var wasBright = false;
        // Both branches advance exactly one frame, since Press steps once itself, so the alpha is
        // sampled in each of the 720 frames and no short flash is skipped. Space goes down at most
        // every 30 frames, which leaves it released in between.
        for (var frame = 0; frame < 60 * 12; frame++)
        {
            if (DialoguePanelController.IsDialogueOpen && frame % 30 == 0)
            {
                road.Press(Key.Space);
            }
            else
            {
                road.Host.Step();
            }
            // A flash is counted when the alpha rises past 0.99, not for each bright frame: 0, 1,
            // 1, 0, 1, 0.6 gives two.
            var bright = lightning.Color.A > 0.99f;
            if (bright && !wasBright)
            {
                flashes++;
            }
            wasBright = bright;
        }

        Assert.Equal(2, flashes);
        Assert.Equal(0f, lightning.Color.A);
        road.AssertNoProblems();
    }

    [Fact]
    public void TheParallaxLayersMoveAgainstTheCameraAndTheDecorationsTurn()
    {
        using var road = Road.Start();
        var camera = Camera.Main!.Transform;
        var background = SceneObject.Find(SceneEffectsSetup.BackgroundObjectName)!.Transform;
        var foreground = SceneObject.Find(SceneEffectsSetup.ForegroundObjectName)!.Transform;
        var lamp = SceneObject.Find(SceneEffectsSetup.SweepLightObjectName)!.Transform;
        var bracket = lamp.Find(SceneEffectsSetup.BracketObjectName)!;
        var mote = FindAll<SlowOrbitAndSpinZ>()[0].Transform;
        // The positions are copied before the teleport, because the checks below compare movement
        // and not absolute places.
        var cameraBefore = camera.Position;
        var backgroundBefore = background.Position;
        var lampTurn = lamp.EulerZ;
        var moteBefore = mote.Position;

        road.PutPlayerAt(Cell(Level02X, 9, 17));
        road.Host.StepSeconds(2f);

        var moved = camera.Position - cameraBefore;
        Assert.True(MathF.Abs(moved.X) > 10f, $"the camera followed the player: {moved}");
        // The background follows 82 percent of the camera's horizontal and 88 percent of its
        // vertical movement. When the camera goes 40 units right the layer goes 32.8, so on screen
        // it slips 7.2 to the left.
        Assert.Equal(backgroundBefore.X + moved.X * 0.82f, background.Position.X, 1);
        Assert.Equal(backgroundBefore.Y + moved.Y * 0.88f, background.Position.Y, 1);
        Assert.Equal(1.1f, foreground.LocalScale.X, 3);
        Assert.NotEqual(lampTurn, lamp.EulerZ);
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // this allows under two degrees of tilt although the bracket's parent lamp has turned.
        Assert.True(Quaternion.Dot(Quaternion.Identity, bracket.Rotation) > 0.9999f, "the bracket stays level");
        Assert.True(Vector3.Distance(moteBefore, mote.Position) > 0.05f, "the mote orbits");
        road.AssertNoProblems();
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(1024, 768)]
    public void TheFailPictureAndItsSideBordersCoverTheWholeWindowAtEveryAspect(int width, int height)
    {
        using var road = Road.StartAt(GameScenes.MainScenePath);
        try
        {
            // The size is changed with the scene already running, and the frames after it let the
            // camera and the canvas take it up before the fail picture is shown.
            Screen.Width = width;
            Screen.Height = height;
            road.Host.Step(3);
            var screens = SceneObject.FindFirst<SampleSceneCanvasController>()!;
            screens.failPreview!.SetActive(true);
            road.Host.Step(2);

            // The picture's width in window pixels: the camera's view is 2 x size units tall, the window's height.
            var camera = Camera.Main!;
            // For example, a picture 16 units wide, a camera size of 5 and a window height of 720
            // give 16 x 720 / 10 = 1152 pixels.
            var picture = screens.failPreview.GetComponent<MeshRenderer>()!.Size.X * height / (2f * camera.Size);
            // With 1152 pixels in a 1280 window each side gets 64. When the picture is wider than
            // the window the difference is negative, and the border width is held at zero.
            var gap = MathF.Max(0f, (width - picture) / 2f);
            foreach (var name in new[] { CanvasSideBorderController.BorderLeftObjectName, CanvasSideBorderController.BorderRightObjectName })
            {
                var border = SceneObject.Find(name)!;
                Assert.True(border.ActiveSelf);
                var rect = border.GetComponent<Zelka.Engine.UI.RectTransform>()!;
                // Size is in canvas units and the lossy scale turns it into window pixels. Zero
                // decimals means the two widths are compared after rounding to whole pixels.
                Assert.Equal(gap, rect.Size.X * rect.Transform.LossyScale.X, 0);
            }
        }
        finally
        {
            // The window size is static, so it is put back even after a failed check; otherwise
            // later tests would run with this one's aspect.
            Screen.Width = Screen.DefaultWidth;
            Screen.Height = Screen.DefaultHeight;
        }
    }

    [Theory]
    [InlineData(false, "\u2014")]
    [InlineData(true, "0/2")]
    public void TheEnemyTemplateReadsOutItsStateForTheInspector(bool withRoute, string patrolInfo)
    {
        using var host = new TestHost();
        var enemy = EnemyTemplate.Instantiate(null, Vector2.Zero);
        if (withRoute)
        {
            enemy.patrolPath = [Vector2.Zero, new Vector2(4f, 0f)];
        }

        // No frame has been stepped, so these are the values of a fresh enemy: a dash without a
        // route, 0/2 with a route of two points.
        Assert.Equal(patrolInfo, enemy.DebugPatrolInfo);
        Assert.Equal(EnemyController.EnemyState.Patrol, enemy.DebugState);
        Assert.Equal(0, enemy.DebugPathCount);
        Assert.Equal(0f, enemy.DebugStunRemaining);
    }

    /// <summary>
    /// Each call returns a new list that does not follow later spawns, so the wait for the
    /// crawler's bullets calls it again for each check.
    /// </summary>
    private static List<T> FindAll<T>() where T : class
    {
        var found = new List<T>();
        SceneObject.FindAll(found);
        return found;
    }
}
