/*
 * Checks the life of scene objects under a TestHost: waking, starting, updating, destruction,
 * scene loads, lookups, cloning and host start-up. Probe components write each hook they receive
 * into a journal as "name:Hook", and the tests compare its order. Scenes are registered as builder
 * delegates that run when the scene is loaded, and their components wake only after the builder
 * has returned. Outside a builder, a component on an active object wakes as soon as it is added.
 */
using Zelka.Engine.Core;

namespace Zelka.Engine.Tests.Core;

public sealed class LifecycleTests
{
    [Fact]
    public void SceneObjectsWakeInExecutionOrderAndStartBeforeTheirFirstUpdate()
    {
        using var host = new TestHost();
        var journal = new List<string>();
        // The objects are created in the reverse of the expected order, so creation order alone
        // cannot pass. Setting Journal after AddComponent is early enough, because nothing wakes
        // until the builder returns.
        SceneRegistry.Register("Scene", () =>
        {
            new SceneObject("late").AddComponent<LateProbe>().Journal = journal;
            new SceneObject("plain").AddComponent<Probe>().Journal = journal;
            new SceneObject("early").AddComponent<EarlyProbe>().Journal = journal;
        });
        SceneManager.SceneLoaded += _ => journal.Add("SceneLoaded");

        host.LoadScene("Scene");
        // Awake and OnEnable run as a pair for each component before the next one wakes, and
        // SceneLoaded follows them all.
        Assert.Equal(new[]
        {
            "early:Awake", "early:OnEnable", "plain:Awake", "plain:OnEnable", "late:Awake", "late:OnEnable",
            "SceneLoaded",
        }, journal);

        journal.Clear();
        host.Step(2, 0.02f);
        // Only the second of the two 0.02 s frames runs a fixed step, and it comes before that
        // frame's Update. Start has then run ahead of both.
        Assert.Equal(new[]
        {
            "early:Start", "plain:Start", "late:Start",
            "early:Update", "plain:Update", "late:Update",
            "early:LateUpdate", "plain:LateUpdate", "late:LateUpdate",
            "early:FixedUpdate", "plain:FixedUpdate", "late:FixedUpdate",
            "early:Update", "plain:Update", "late:Update",
            "early:LateUpdate", "plain:LateUpdate", "late:LateUpdate",
        }, journal);
    }

    [Fact]
    public void AComponentAddedToALiveObjectWakesAtOnceAndStartsNextFrame()
    {
        using var host = new TestHost();
        var probe = new SceneObject("a").AddComponent<Probe>();
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, probe.Journal);

        host.Step();

        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate" }, probe.Journal);
    }

    [Fact]
    public void ACompomentOnAnInactiveObjectDoesNotWakeUntilItsObjectIsActiveInTheHierarchy()
    {
        using var host = new TestHost();
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child", parent.Transform);
        var probe = child.AddComponent<Probe>();
        // The child is switched off while its parent is inactive, so activating the parent alone
        // must not wake it.
        child.SetActive(false);
        parent.SetActive(true);
        Assert.Empty(probe.Journal);

        child.SetActive(true);
        Assert.Equal(new[] { "child:Awake", "child:OnEnable" }, probe.Journal);

        parent.SetActive(false);
        // Deactivating the parent disables the child's component but leaves the child's own flag
        // set.
        Assert.Equal("child:OnDisable", probe.Journal[^1]);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void AWakePassRechecksActivitySoAComponentCanDeactivateALaterOne()
    {
        using var host = new TestHost();
        var journal = new List<string>();
        SceneObject? victim = null;
        SceneRegistry.Register("Scene", () =>
        {
            var first = new SceneObject("first").AddComponent<EarlyProbe>();
            first.Journal = journal;
            // The lambda reads victim when Awake runs, after the builder has assigned it.
            // EarlyProbe wakes before Probe, so the victim is switched off while it still waits in
            // the same pass.
            first.OnAwake = _ => victim!.SetActive(false);
            victim = new SceneObject("victim");
            victim.AddComponent<Probe>().Journal = journal;
        });

        host.LoadScene("Scene");
        host.Step();

        Assert.DoesNotContain(journal, e => e.StartsWith("victim"));
    }

    [Fact]
    public void DestroyIsDeferredButTheObjectIsGoneAtOnce()
    {
        using var host = new TestHost();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Transform);
        var probe = child.AddComponent<Probe>();
        host.Step();

        EngineObject.Destroy(parent);

        // Destroying the parent makes it and the child's component count as gone at once, while
        // OnDisable and OnDestroy wait for the next step.
        Assert.False(parent.IsAlive());
        Assert.False(probe.IsAlive());
        Assert.DoesNotContain("child:OnDestroy", probe.Journal);
        host.Step();
        Assert.Equal(new[] { "child:OnDisable", "child:OnDestroy" }, probe.Journal.TakeLast(2));
        // Cuts the journal just after the first frame's LateUpdate; no Update may follow in the
        // step that destroys the child.
        Assert.DoesNotContain("child:Update", probe.Journal.SkipWhile(e => e != "child:LateUpdate").Skip(1));
        Assert.Null(SceneObject.Find("parent"));
    }

    [Fact]
    public void DelayedDestroyWaitsForGameTime()
    {
        using var host = new TestHost();
        var obj = new SceneObject("temp");
        EngineObject.Destroy(obj, 0.5f);

        // The checks fall at 0.45 s and 0.55 s, leaving 0.05 s on each side of the deadline so
        // that no exact frame matters.
        host.StepSeconds(0.45f);
        Assert.True(obj.IsAlive());
        host.StepSeconds(0.1f);
        Assert.False(obj.IsAlive());
    }

    [Fact]
    public void PersistentObjectsSurviveASceneLoadAndOthersAreDestroyed()
    {
        using var host = new TestHost();
        SceneRegistry.Register("A", () =>
        {
            var keeper = new SceneObject("keeper");
            EngineObject.DontDestroyOnLoad(keeper);
            new SceneObject("local");
        });
        SceneRegistry.Register("B", () => new SceneObject("fresh"));
        host.LoadScene("A");
        var keeper = SceneObject.Find("keeper");
        var local = SceneObject.Find("local");

        // Unlike host.LoadScene above, this only requests the load. The old scene's objects live
        // on until the next step.
        SceneManager.LoadScene("B");
        Assert.True(local.IsAlive());
        host.Step();

        Assert.True(keeper.IsAlive());
        Assert.False(local.IsAlive());
        Assert.NotNull(SceneObject.Find("fresh"));
        Assert.Equal("B", SceneManager.ActiveScene.Name);
        // The build index follows the order of registration from 0, and an unknown path gives -1.
        Assert.Equal(1, SceneManager.GetBuildIndexByScenePath("B"));
        Assert.Equal(-1, SceneManager.GetBuildIndexByScenePath("Missing"));
    }

    [Fact]
    public void ExceptionsInAHookAreLoggedWithTheClassNameAndOthersStillRun()
    {
        using var host = new TestHost();
        using var log = Log.Capture();
        // Created before the good probe, whose Update must still run in the same frame.
        new SceneObject("bad").AddComponent<Throwing>();
        var probe = new SceneObject("good").AddComponent<Probe>();

        host.Step();

        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("[Throwing] Update failed"));
        Assert.Contains("good:Update", probe.Journal);
    }

    [Fact]
    public void FixedStepsFollowScaledTimeAndStopAtTimeScaleZero()
    {
        using var host = new TestHost();
        var probe = new SceneObject("a").AddComponent<Probe>();
        host.StepSeconds(1f);
        var fixedSteps = probe.Journal.Count(e => e.EndsWith("FixedUpdate"));
        // One second at 0.02 s per fixed step makes 50, with one step of slack for how the frames
        // fall.
        Assert.InRange(fixedSteps, 49, 51);

        Time.TimeScale = 0f;
        probe.Journal.Clear();
        host.StepSeconds(1f);
        Assert.DoesNotContain(probe.Journal, e => e.EndsWith("FixedUpdate"));
        // A time scale of zero stops the fixed steps only; Update still runs every frame.
        Assert.Contains("a:Update", probe.Journal);
    }

    /// <summary>
    /// 20 frames of 0.1 s and 8 of 0.25 s both make 2 s, or about 100 fixed steps. The single 2 s
    /// frame counts as 0.25 s, which is 12.5 fixed steps, so 12 or 13 pass.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 20, 2f)]
    [InlineData(0.25f, 8, 2f)]
    // A stall longer than the clock accepts counts as its longest frame.
    [InlineData(2f, 1, 0.25f)]
    public void SlowFramesKeepGameTimeAndPhysicsWithTheClockUpToTheLongestFrame(float frame, int frames, float gameSeconds)
    {
        using var host = new TestHost();
        var probe = new SceneObject("a").AddComponent<Probe>();
        // Takes the first frame out of the measurement; the start time and the empty journal are
        // set after it.
        host.Step();
        var start = Time.GameTime;
        probe.Journal.Clear();

        host.Step(frames, frame);

        Assert.Equal(gameSeconds, Time.GameTime - start, 3);
        Assert.InRange(probe.Journal.Count(e => e.EndsWith("FixedUpdate")), gameSeconds / 0.02f - 1f, gameSeconds / 0.02f + 1f);
    }

    [Fact]
    public void LookupsFindInterfacesInPreOrderAndSkipHiddenNames()
    {
        using var host = new TestHost();
        var root = new SceneObject("root");
        var a = new SceneObject("a", root.Transform).AddComponent<Marked>();
        var b = new SceneObject("b", a.Transform).AddComponent<Marked>();
        var hidden = new SceneObject("secret") { IsHidden = true };

        var found = new List<IMarker>();
        root.GetComponentsInChildren(found);

        Assert.Equal(new IMarker[] { a, b }, found);
        // The search upwards begins at the component's own object, so b finds itself and not a.
        Assert.Same(b, b.GetComponentInParent<IMarker>());
        Assert.Same(a, SceneObject.FindFirst<IMarker>());
        // A hidden object is skipped by name lookup but stays alive.
        Assert.Null(SceneObject.Find("secret"));
        Assert.True(hidden.IsAlive());
        Assert.Same(b.SceneObject, SceneObject.Find("root/a/b"));
    }

    private interface IMarker
    {
    }

    private sealed class Marked : Behaviour, IMarker
    {
    }

    private sealed class Throwing : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}

public sealed class CloneTests
{
    [Fact]
    public void ACloneCopiesFieldsAndRemapsReferencesInsideTheSubtree()
    {
        using var host = new TestHost();
        var outside = new SceneObject("outside");
        var bar = new SceneObject("bar");
        var fill = new SceneObject("fill", bar.Transform);
        var widget = bar.AddComponent<Widget>();
        widget.value = 3;
        widget.fill = fill.Transform;
        widget.outside = outside.Transform;
        widget.items.Add(fill.Transform);

        // The original is active and has already woken once when it is cloned.
        var copy = bar.Clone();
        var copied = copy.GetComponent<Widget>()!;

        Assert.Equal(3, copied.value);
        Assert.Same(copy.Transform.Find("fill"), copied.fill);
        Assert.Same(outside.Transform, copied.outside);
        Assert.NotSame(widget.items, copied.items);
        // The list is new, and its elements are remapped in the same way as a plain reference
        // field.
        Assert.Same(copied.fill, copied.items[0]);
        // A copy that took over the original's count and then woke would read 2.
        Assert.Equal(1, copied.Awakes);
    }

    /// <summary>
    /// Has one field for each case the clone must tell apart: a plain value, a reference into the
    /// subtree, one out of it and a list of references.
    /// </summary>
    private sealed class Widget : Behaviour
    {
        public int value;
        public Transform? fill;
        public Transform? outside;
        public List<Transform> items = new();

        public int Awakes { get; private set; }

        protected internal override void Awake() => Awakes++;
    }
}

public sealed class HostResetTests
{
    /// <summary>
    /// References held in a test outlive the host that made them. Once another host is running they
    /// must read as not alive, and even DontDestroyOnLoad carries nothing over.
    /// </summary>
    [Fact]
    public void ObjectsOfAPreviousHostAnswerGone()
    {
        SceneObject survivor;
        using (new TestHost())
        {
            survivor = new SceneObject("old");
            EngineObject.DontDestroyOnLoad(new SceneObject("kept"));
        }

        using var host = new TestHost();

        Assert.False(survivor.IsAlive());
        Assert.Null(SceneObject.Find("kept"));
    }
}

public sealed class SceneBuildLookupTests
{
    [Fact]
    public void LookupsDuringASceneBuildSeeTheSceneBeingBuilt()
    {
        using var host = new TestHost();
        SceneObject? seen = null;
        SceneRegistry.Register("Scene", () =>
        {
            new SceneObject("wall");
            // Runs inside the builder, before the scene has finished loading or anything in it has
            // woken.
            seen = SceneObject.Find("wall");
        });

        host.LoadScene("Scene");

        Assert.NotNull(seen);
    }
}

public sealed class HostStartTests
{
    [Fact]
    public void AnUnknownFirstSceneStartsTheFirstSceneOfTheBuildWithAWarningNamingIt()
    {
        using var host = new TestHost();
        using var log = Log.Capture();
        SceneRegistry.Register("Scenes/Title.scene", () => new SceneObject("title"));
        SceneRegistry.Register("Scenes/Level.scene", () => new SceneObject("level"));

        // The misspelt name matches neither scene, so the one registered first is loaded, and the
        // warning quotes the name that was asked for.
        host.Start("Levle");

        Assert.Equal("Scenes/Title.scene", SceneManager.ActiveScene.Path);
        Assert.NotNull(SceneObject.Find("title"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'Levle'"));
    }

    [Fact]
    public void WithNoSceneRegisteredStartReportsAnErrorAndLoadsNothing()
    {
        using var host = new TestHost();
        using var log = Log.Capture();

        host.Start("Title");

        // A build index of -1 means that no registered scene is active.
        Assert.Equal(-1, SceneManager.ActiveScene.BuildIndex);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("'Title'"));
    }
}
