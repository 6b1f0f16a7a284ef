/*
 * Takes behaviours from creation to destruction. Adding one puts it in the ordered list and wakes
 * it, at once or when the outermost batch ends; enabling it queues its Start, and only after
 * RunStarts has handled it do the frame hooks reach it. Destroying marks an object straight away,
 * while its OnDisable and OnDestroy wait for ProcessDestroys at the end of the frame. The lists
 * are static and unlocked, so calls belong on one thread, and Reset empties them for a new host.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Zelka.Engine.Routines;

namespace Zelka.Engine.Core;

/// <summary>
/// The engine's bookkeeping of live behaviours: the execution-ordered list the frame loop walks, wakes (Awake/OnEnable),
/// pending Starts, batched wakes of a loading scene or a template, and deferred destruction.
/// </summary>
internal static class SceneGraph
{
    private static readonly ConcurrentDictionary<Type, int> _orderByType = new();
    private static readonly List<Behaviour> _behaviours = new(256);
    private static readonly List<Behaviour> _pendingStart = new(64);
    private static readonly List<Behaviour> _wakeQueue = new(256);
    private static readonly List<EngineObject> _destroyQueue = new(32);
    private static readonly List<(EngineObject Obj, float Due)> _delayedDestroys = new();
    private static readonly Comparison<Behaviour> _byOrder = CompareOrder;
    private static readonly Comparer<Behaviour> _orderComparer = Comparer<Behaviour>.Create(_byOrder);
    /// <summary>
    /// Shared by all RunStarted passes and refilled by each, so one pass has to finish before
    /// another begins.
    /// </summary>
    private static Behaviour[] _snapshot = new Behaviour[256];
    private static readonly Stack<List<Behaviour>> _spareLists = new();
    private static int _wakeBatchDepth;

    internal static int BehaviourCount => _behaviours.Count;

    /// <summary>
    /// Drops the lists without running any hook. The order cache stays, since a type's attribute
    /// does not change between hosts.
    /// </summary>
    internal static void Reset()
    {
        _behaviours.Clear();
        _pendingStart.Clear();
        _wakeQueue.Clear();
        _destroyQueue.Clear();
        _delayedDestroys.Clear();
        _wakeBatchDepth = 0;
    }

    /// <summary>
    /// Reflection is needed only until a type is cached; a class with no attribute on itself or a
    /// base gets 0.
    /// </summary>
    internal static int OrderOf(Type type) =>
        _orderByType.GetOrAdd(type, t => t.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0);

    internal static void OnObjectCreated(SceneObject obj)
    {
    }

    /// <summary>
    /// The component must already be attached, because its SceneObject is read here and throws
    /// otherwise.
    /// </summary>
    internal static void OnComponentAdded(Component component)
    {
        if (component is not Behaviour behaviour)
        {
            return;
        }
        // Set before the search, since the comparer reads it.
        behaviour.ExecutionOrder = OrderOf(behaviour.GetType());
        var index = _behaviours.BinarySearch(behaviour, _orderComparer);
        // A miss returns the complement of the insertion point: with orders 0, 0, 5 in the list, a
        // newer behaviour of order 0 gives -3, and ~-3 is index 2.
        _behaviours.Insert(index < 0 ? ~index : index, behaviour);
        if (_wakeBatchDepth > 0)
        {
            // Queued even when its object is inactive; activity is checked when the batch ends.
            _wakeQueue.Add(behaviour);
        }
        else if (behaviour.SceneObject.ActiveInHierarchy)
        {
            Wake(behaviour);
        }
    }

    /// <summary>While a batch is open, wakes are queued and run in execution order when the outermost batch ends.</summary>
    internal static void BeginWakeBatch() => _wakeBatchDepth++;

    internal static void EndWakeBatch()
    {
        if (--_wakeBatchDepth > 0)
        {
            return;
        }
        // Keeps an unmatched call from leaving the depth below zero.
        _wakeBatchDepth = 0;
        // Copied and cleared first because an Awake may open a batch of its own and refill the
        // queue. The depth is already 0, so components added by these hooks outside such a batch
        // wake at once.
        var queued = _wakeQueue.ToArray();
        _wakeQueue.Clear();
        Array.Sort(queued, _byOrder);
        foreach (var behaviour in queued)
        {
            WakeOrEnable(behaviour);
        }
    }

    /// <summary>
    /// Outside a batch, hooks run in tree order, parents before children, not in execution order.
    /// </summary>
    internal static void ActivateSubtree(SceneObject root)
    {
        var found = RentList();
        CollectBehaviours(root, found, activeOnly: true);
        foreach (var behaviour in found)
        {
            if (_wakeBatchDepth > 0)
            {
                // A behaviour may already be queued from being added; the second visit finds it
                // awake and enabled and does nothing.
                _wakeQueue.Add(behaviour);
                continue;
            }
            WakeOrEnable(behaviour);
        }
        ReturnList(found);
    }

    /// <summary>
    /// First Awake (with OnEnable) or a later OnEnable; re-checks activity because a component woken earlier in the
    /// same pass may have deactivated this one.
    /// </summary>
    private static void WakeOrEnable(Behaviour behaviour)
    {
        if (behaviour.IsDestroyed || !behaviour.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        if (!behaviour.IsAwake)
        {
            Wake(behaviour);
        }
        else if (behaviour.Enabled && !behaviour.IsEnabledCalled)
        {
            CallEnable(behaviour);
        }
    }

    internal static void DeactivateSubtree(SceneObject root)
    {
        var found = RentList();
        // Inactive branches are collected too; the IsEnabledCalled test below picks those still
        // owed an OnDisable.
        CollectBehaviours(root, found, activeOnly: false);
        foreach (var behaviour in found)
        {
            if (behaviour.IsEnabledCalled)
            {
                CallDisable(behaviour);
            }
        }
        ReturnList(found);
    }

    // Switching objects on and off happens every shot; an enable callback may switch others, so lists nest.
    private static List<Behaviour> RentList() => _spareLists.Count > 0 ? _spareLists.Pop() : new List<Behaviour>();

    private static void ReturnList(List<Behaviour> list)
    {
        list.Clear();
        _spareLists.Push(list);
    }

    /// <summary>
    /// Expects Enabled to hold its new value already. A behaviour not yet awake is left alone, as
    /// Wake reads Enabled itself.
    /// </summary>
    internal static void OnEnabledChanged(Behaviour behaviour)
    {
        if (behaviour.IsDestroyed)
        {
            return;
        }
        if (behaviour.Enabled)
        {
            if (behaviour.IsAwake && !behaviour.IsEnabledCalled && behaviour.SceneObject.ActiveInHierarchy)
            {
                CallEnable(behaviour);
            }
        }
        else if (behaviour.IsEnabledCalled)
        {
            CallDisable(behaviour);
        }
    }

    private static void Wake(Behaviour behaviour)
    {
        // Set before the hook, so switching the object off and on inside Awake cannot run Awake
        // again.
        behaviour.IsAwake = true;
        Invoke(behaviour, static b => b.Awake(), "Awake");
        // Awake may have disabled, deactivated or destroyed the behaviour, or already caused its
        // OnEnable, so everything is checked afresh.
        if (behaviour.Enabled && !behaviour.IsEnabledCalled && !behaviour.IsDestroyed
            && behaviour.SceneObject.ActiveInHierarchy)
        {
            CallEnable(behaviour);
        }
    }

    private static void CallEnable(Behaviour behaviour)
    {
        // Set before the hook, so an OnEnable that disables its own behaviour still gets the
        // matching OnDisable.
        behaviour.IsEnabledCalled = true;
        if (!behaviour.IsStarted)
        {
            // Enabling, disabling and enabling again before the first Start adds two entries;
            // RunStarts skips the second because IsStarted is set by then.
            _pendingStart.Add(behaviour);
        }
        Invoke(behaviour, static b => b.OnEnable(), "OnEnable");
    }

    private static void CallDisable(Behaviour behaviour)
    {
        behaviour.IsEnabledCalled = false;
        RoutineScheduler.StopAll(behaviour);
        Invoke(behaviour, static b => b.OnDisable(), "OnDisable");
    }

    internal static void RunStarts()
    {
        if (_pendingStart.Count == 0)
        {
            return;
        }
        // Behaviours enabled by a Start land in the cleared list and wait for the next call, which
        // the host makes in the next frame.
        var pending = _pendingStart.ToArray();
        _pendingStart.Clear();
        Array.Sort(pending, _byOrder);
        foreach (var behaviour in pending)
        {
            // One disabled before its Start is dropped here, and CallEnable queues it again later
            // because IsStarted is still false.
            if (behaviour.IsStarted || !behaviour.IsEnabledCalled || behaviour.IsDestroyed)
            {
                continue;
            }
            // Set before the hook, so a Start that throws is not retried and the behaviour still
            // gets its updates.
            behaviour.IsStarted = true;
            Invoke(behaviour, static b => b.Start(), "Start");
        }
    }

    /// <summary>
    /// The host runs fixed steps before RunStarts, so a behaviour's first FixedUpdate comes in a
    /// later frame than its Start.
    /// </summary>
    internal static void RunFixedUpdate() => RunStarted(static b => b.FixedUpdate(), "FixedUpdate");

    internal static void RunUpdate() => RunStarted(static b => b.Update(), "Update");

    internal static void RunLateUpdate() => RunStarted(static b => b.LateUpdate(), "LateUpdate");

    internal static void RunDebugGui() => RunStarted(static b => b.OnDebugGui(), "OnDebugGui");

    /// <summary>Calls a hook on every active, started behaviour: for application focus, pause and quit.</summary>
    internal static void Broadcast(Action<Behaviour> hook, string name) => RunStarted(hook, name);

    /// <summary>
    /// Walks a copy, so hooks may add or remove behaviours; ones added during the pass are first
    /// seen by the next.
    /// </summary>
    private static void RunStarted(Action<Behaviour> hook, string name)
    {
        var count = TakeSnapshot();
        for (var i = 0; i < count; i++)
        {
            var behaviour = _snapshot[i];
            // Cleared so the array does not keep destroyed behaviours in memory.
            _snapshot[i] = null!;
            // Tested just before each call, because an earlier hook in this pass may have disabled
            // or destroyed this one.
            if (behaviour.IsStarted && behaviour.IsEnabledCalled && !behaviour.IsDestroyed)
            {
                Invoke(behaviour, hook, name);
            }
        }
    }

    private static int TakeSnapshot()
    {
        var count = _behaviours.Count;
        if (_snapshot.Length < count)
        {
            // At least doubles: 300 behaviours against a length of 256 give 512.
            _snapshot = new Behaviour[Math.Max(count, _snapshot.Length * 2)];
        }
        _behaviours.CopyTo(_snapshot);
        return count;
    }

    /// <summary>
    /// Logs an exception instead of passing it on, so one failing behaviour does not stop the rest
    /// of the pass.
    /// </summary>
    private static void Invoke(Behaviour behaviour, Action<Behaviour> hook, string name)
    {
        try
        {
            hook(behaviour);
        }
        catch (Exception ex)
        {
            Log.Error($"[{behaviour.GetType().Name}] {name} failed on '{behaviour.Name}': {ex}", behaviour);
        }
    }

    internal static void RequestDestroy(EngineObject obj, float delaySeconds)
    {
        if (delaySeconds > 0f)
        {
            // The object stays alive until due: a 2 second delay asked for at game time 10 ends
            // with the first frame at 12 or later.
            _delayedDestroys.Add((obj, Time.GameTime + delaySeconds));
            return;
        }
        MarkDestroyed(obj);
        _destroyQueue.Add(obj);
    }

    private static void MarkDestroyed(EngineObject obj)
    {
        if (obj is Transform)
        {
            throw new InvalidOperationException("Destroy the scene object, not its Transform.");
        }
        obj.IsDestroyed = true;
        if (obj is SceneObject sceneObject)
        {
            MarkSubtreeDestroyed(sceneObject);
        }
        else if (obj is Behaviour behaviour)
        {
            behaviour.CancelDestroyToken();
        }
    }

    /// <summary>Marks a tree destroyed without running its hooks: a new host drops the previous host's objects.</summary>
    internal static void ForgetDestroyed(SceneObject root) => MarkSubtreeDestroyed(root);

    private static void MarkSubtreeDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        foreach (var component in obj.Components)
        {
            component.IsDestroyed = true;
            if (component is Behaviour behaviour)
            {
                behaviour.CancelDestroyToken();
            }
        }
        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            MarkSubtreeDestroyed(obj.Transform.GetChild(i).SceneObject);
        }
    }

    /// <summary>End of frame: due delayed destroys join the queue, then everything queued is destroyed.</summary>
    internal static void ProcessDestroys()
    {
        // Runs backwards so RemoveAt does not shift entries still to be visited.
        for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, due) = _delayedDestroys[i];
            if (Time.GameTime >= due || obj.IsDestroyed)
            {
                _delayedDestroys.RemoveAt(i);
                if (!obj.IsDestroyed)
                {
                    RequestDestroy(obj, 0f);
                }
            }
        }
        // Hooks may request more destroys while a batch runs; looping until the queue is empty
        // finishes those in the same frame.
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var obj in batch)
            {
                DestroyImmediate(obj);
            }
        }
    }

    /// <summary>Destroys at once: OnDisable then OnDestroy for each behaviour, then detaches the object.</summary>
    internal static void DestroyImmediate(EngineObject obj)
    {
        // Queued objects were marked on request, but direct calls were not. CancelDestroyToken can
        // therefore run twice for one behaviour and has to allow it.
        MarkDestroyed(obj);
        switch (obj)
        {
            case SceneObject sceneObject:
                var found = new List<Behaviour>();
                CollectBehaviours(sceneObject, found, activeOnly: false);
                // All hooks run while the tree is still linked to its parent or scene; detaching
                // comes after.
                foreach (var behaviour in found)
                {
                    TearDown(behaviour);
                }
                DetachRecursive(sceneObject);
                var parent = sceneObject.Transform.Parent;
                if (parent != null)
                {
                    parent.RemoveChild(sceneObject.Transform);
                }
                else
                {
                    sceneObject.Scene.RemoveRoot(sceneObject);
                }
                break;
            case Behaviour behaviour:
                TearDown(behaviour);
                behaviour.SceneObject.RemoveComponent(behaviour);
                behaviour.DestroyNow();
                break;
            case Component component:
                component.SceneObject.RemoveComponent(component);
                component.DestroyNow();
                break;
            default:
                obj.DestroyNow();
                break;
        }
    }

    private static void DetachRecursive(SceneObject obj)
    {
        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            DetachRecursive(obj.Transform.GetChild(i).SceneObject);
        }
        foreach (var component in obj.Components)
        {
            // TearDown has already called DestroyNow on the behaviours.
            if (component is not Behaviour)
            {
                component.DestroyNow();
            }
        }
        obj.DestroyNow();
    }

    private static void TearDown(Behaviour behaviour)
    {
        if (behaviour.IsEnabledCalled)
        {
            CallDisable(behaviour);
        }
        // Repeated after CallDisable because OnDisable may have started new routines.
        RoutineScheduler.StopAll(behaviour);
        // A behaviour that never woke gets no OnDestroy.
        if (behaviour.IsAwake)
        {
            Invoke(behaviour, static b => b.OnDestroy(), "OnDestroy");
        }
        _behaviours.Remove(behaviour);
        _pendingStart.Remove(behaviour);
        behaviour.DestroyNow();
    }

    private static void CollectBehaviours(SceneObject obj, List<Behaviour> found, bool activeOnly)
    {
        // Skips the whole branch under an inactive object. Ancestors above the starting object are
        // not looked at; WakeOrEnable checks those.
        if (activeOnly && !obj.ActiveSelf)
        {
            return;
        }
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour behaviour)
            {
                found.Add(behaviour);
            }
        }
        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            CollectBehaviours(obj.Transform.GetChild(i).SceneObject, found, activeOnly);
        }
    }

    internal static void MakePersistent(SceneObject root)
    {
        if (root.Transform.Parent != null)
        {
            Log.Warning($"[SceneObject] DontDestroyOnLoad only works for root objects: '{root.Name}'.", root);
            return;
        }
        // Must come before SetSceneRecursive, while root.Scene still names the old scene.
        // DestroyImmediate later uses Scene to find the root list to remove from.
        root.Scene.RemoveRoot(root);
        var persistent = SceneManager.PersistentScene;
        persistent.AddRoot(root);
        root.Transform.SetSceneRecursive(persistent);
    }

    /// <summary>
    /// InstanceId makes the order total, which Array.Sort needs because it is not stable: order -5
    /// with id 9 comes first, then order 0 with id 3, then order 0 with id 7.
    /// </summary>
    private static int CompareOrder(Behaviour a, Behaviour b)
    {
        var byOrder = a.ExecutionOrder.CompareTo(b.ExecutionOrder);
        return byOrder != 0 ? byOrder : a.InstanceId.CompareTo(b.InstanceId);
    }
}
