/*
 * Tracks which colliders overlap a trigger from one physics step to the next and turns the changes
 * into enter, stay and exit calls on behaviours. UpdateTriggers runs at the end of the fixed step:
 * FindTriggerOverlaps stamps each overlapping pair with the current step number, pairs left with
 * an old stamp become exits, and only then do messages go out through Send, SendTo and Deliver.
 * Handlers may remove colliders while messages are being sent; EndTriggerPairsOf then marks their
 * pairs as ended and queues the exits. Pair objects are pooled, so a pair goes back only once its
 * exit has been sent.
 */
using Zelka.Engine.Core;

namespace Zelka.Engine.Physics;

internal sealed partial class PhysicsWorld
{
    /// <summary>
    /// Pairs that overlapped at the last check, by PairKey. A pair is taken out of here before its
    /// exit is sent.
    /// </summary>
    private readonly Dictionary<long, TriggerPair> _pairs = new();
    private readonly List<TriggerPair> _enters = new();
    private readonly List<TriggerPair> _stays = new();
    private readonly List<TriggerPair> _exits = new();
    /// <summary>
    /// Filled by EndTriggerPairsOf at any time between or during steps, so UpdateTriggers must not
    /// clear it along with the three per-step lists.
    /// </summary>
    private readonly List<TriggerPair> _pendingExits = new();
    private readonly List<TriggerPair> _endingPairs = new();
    private readonly Stack<TriggerPair> _pairPool = new();
    private readonly List<Behaviour> _receivers = new();
    private int _triggerStep;

    /// <summary>
    /// The member names end up in the error text of Deliver (Enter gives "OnTriggerEnter2D"), so
    /// renaming one changes the log.
    /// </summary>
    private enum TriggerMessage
    {
        Enter,
        Stay,
        Exit,
    }

    private void ResetTriggers()
    {
        _pairs.Clear();
        _enters.Clear();
        _stays.Clear();
        _exits.Clear();
        _pendingExits.Clear();
    }

    /// <summary>
    /// Finds every overlapping pair with a trigger on one side and a rigid body (of any type) on at least one side,
    /// then sends enter, stay and exit. The simulation only reports contacts with dynamic bodies, so the overlaps
    /// are found here.
    /// </summary>
    private void UpdateTriggers()
    {
        // A new number makes every stored stamp stale at once, with no need to reset a flag on
        // each pair.
        _triggerStep++;
        _enters.Clear();
        _stays.Clear();
        _exits.Clear();
        for (var i = 0; i < _colliders.Count; i++)
        {
            var trigger = _colliders[i];
            if (trigger.IsTrigger && trigger.IsSimulated && !trigger.IsDestroyed)
            {
                FindTriggerOverlaps(trigger);
            }
        }
        foreach (var pair in _pairs.Values)
        {
            if (pair.SeenStep != _triggerStep)
            {
                _exits.Add(pair);
            }
        }
        // Removal comes before any message, so a handler that removes a collider cannot queue one
        // of these pairs a second time through EndTriggerPairsOf.
        foreach (var pair in _exits)
        {
            _pairs.Remove(pair.Key);
        }

        // Exits of colliders that left the world come first, so a collider switched off and on again exits before it re-enters.
        // A collider switched off by one of these messages exits here too, as the loop reaches it.
        for (var i = 0; i < _pendingExits.Count; i++)
        {
            Send(_pendingExits[i], TriggerMessage.Exit);
        }
        // Pairs released here may still stand in _enters or _stays. Their Ended flag survives the
        // release, and the loops below skip them by it.
        ReleasePairs(_pendingExits);
        for (var i = 0; i < _enters.Count; i++)
        {
            if (!_enters[i].Ended)
            {
                Send(_enters[i], TriggerMessage.Enter);
            }
        }
        for (var i = 0; i < _stays.Count; i++)
        {
            if (!_stays[i].Ended)
            {
                Send(_stays[i], TriggerMessage.Stay);
            }
        }
        for (var i = 0; i < _exits.Count; i++)
        {
            Send(_exits[i], TriggerMessage.Exit);
        }
        ReleasePairs(_exits);
        // Pending exits raised by the messages above are sent with the next step.
    }

    private void FindTriggerOverlaps(Collider2D trigger)
    {
        var triggerLayer = trigger.SceneObject.Layer;
        var shapes = trigger.Shapes;
        for (var s = 0; s < shapes.Count; s++)
        {
            var world = shapes[s].World;
            // The stamp moves on for each shape, because each shape does its own gathering.
            _gatherStamp++;
            world.GetBounds(out var min, out var max);
            Gather(min, max);
            for (var c = 0; c < _candidates.Count; c++)
            {
                var candidate = _candidates[c];
                var other = candidate.Collider;
                if (other == trigger || !other.IsSimulated || other.IsDestroyed)
                {
                    continue;
                }
                // At least one side needs a body, and the next check drops two colliders of the
                // same body.
                if (trigger.AttachedRigidbody == null && other.AttachedRigidbody == null)
                {
                    continue;
                }
                if (trigger.AttachedRigidbody != null && trigger.AttachedRigidbody == other.AttachedRigidbody)
                {
                    continue;
                }
                if (!LayersCollide(triggerLayer, other.SceneObject.Layer))
                {
                    continue;
                }
                var key = PairKey(trigger, other);
                // Reached again when a second shape touches the same collider, or when both sides
                // are triggers and the other one was walked first. The pair counts once per step,
                // and the costlier shape test is saved.
                if (_pairs.TryGetValue(key, out var pair) && pair.SeenStep == _triggerStep)
                {
                    continue;
                }
                if (!Geometry2D.Overlap(world, candidate.World))
                {
                    continue;
                }
                // TryGetValue left null, so the pair did not overlap at the last check: it enters.
                // A known pair stays.
                if (pair == null)
                {
                    pair = _pairPool.Count > 0 ? _pairPool.Pop() : new TriggerPair();
                    pair.Init(key, trigger, other);
                    _pairs.Add(key, pair);
                    _enters.Add(pair);
                }
                else
                {
                    _stays.Add(pair);
                }
                pair.SeenStep = _triggerStep;
            }
        }
    }

    /// <summary>A collider left the world: its pairs exit with the next step.</summary>
    private void EndTriggerPairsOf(Collider2D collider)
    {
        // Matches are collected first and removed in a second loop, which keeps the dictionary
        // unchanged while it is being walked.
        _endingPairs.Clear();
        foreach (var pair in _pairs.Values)
        {
            if (pair.A == collider || pair.B == collider)
            {
                _endingPairs.Add(pair);
            }
        }
        foreach (var pair in _endingPairs)
        {
            _pairs.Remove(pair.Key);
            pair.Ended = true;
            _pendingExits.Add(pair);
        }
        _endingPairs.Clear();
    }

    /// <summary>
    /// Empties the list into the pool. Each pair must be in one exit list only, or the pool would
    /// hand out the same object twice; both exit paths ensure this by taking the pair out of _pairs
    /// first.
    /// </summary>
    private void ReleasePairs(List<TriggerPair> pairs)
    {
        foreach (var pair in pairs)
        {
            pair.Clear();
            _pairPool.Push(pair);
        }
        pairs.Clear();
    }

    private void Send(TriggerPair pair, TriggerMessage message)
    {
        SendTo(pair.A, pair.B, message);
        SendTo(pair.B, pair.A, message);
    }

    // The collider's own object hears it, and so does its body's object when that is another object.
    private void SendTo(Collider2D receiver, Collider2D other, TriggerMessage message)
    {
        if (receiver.IsDestroyed)
        {
            return;
        }
        var body = receiver.AttachedRigidbody;
        // The body's object is looked up before the first delivery, since a handler there could
        // change which body the collider is attached to.
        var bodyObject = body != null && !body.IsDestroyed && body.SceneObject != receiver.SceneObject ? body.SceneObject : null;
        Deliver(receiver.SceneObject, other, message);
        if (bodyObject != null)
        {
            Deliver(bodyObject, other, message);
        }
    }

    /// <summary>
    /// Calls the matching hook on the target's listening behaviours. An inactive object hears
    /// nothing, not even the exit caused by switching it off, while the other side of the pair
    /// still does.
    /// </summary>
    private void Deliver(SceneObject target, Collider2D other, TriggerMessage message)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy)
        {
            return;
        }
        var hook = message switch
        {
            TriggerMessage.Enter => TriggerListening.Hooks.Enter,
            TriggerMessage.Stay => TriggerListening.Hooks.Stay,
            _ => TriggerListening.Hooks.Exit,
        };
        // Handlers may deliver nothing further here, but they can add or destroy components: walk a copy.
        _receivers.Clear();
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour { IsDestroyed: false } behaviour && (behaviour.TriggerHooks & hook) != 0)
            {
                _receivers.Add(behaviour);
            }
        }
        var count = _receivers.Count;
        for (var i = 0; i < count; i++)
        {
            var behaviour = _receivers[i];
            // Checked again for each receiver, as an earlier handler in this loop may have
            // destroyed it or switched the object off.
            if (behaviour.IsDestroyed || !target.ActiveInHierarchy)
            {
                continue;
            }
            try
            {
                switch (message)
                {
                    case TriggerMessage.Enter:
                        behaviour.OnTriggerEnter2D(other);
                        break;
                    case TriggerMessage.Stay:
                        behaviour.OnTriggerStay2D(other);
                        break;
                    default:
                        behaviour.OnTriggerExit2D(other);
                        break;
                }
            }
            catch (Exception ex)
            {
                // A throwing handler is logged and the remaining receivers still get the message.
                Log.Error($"[{behaviour.GetType().Name}] OnTrigger{message}2D failed: {ex}", behaviour);
            }
        }
    }

    /// <summary>
    /// Gives the same key for either order of the two colliders. Ids 7 and 3 give lo 3 and hi 7, so
    /// the key is 3 * 2^32 + 7 = 12884901895 both ways. The uint cast keeps hi within the lower 32
    /// bits.
    /// </summary>
    private static long PairKey(Collider2D a, Collider2D b)
    {
        var lo = Math.Min(a.Id, b.Id);
        var hi = Math.Max(a.Id, b.Id);
        return ((long)lo << 32) | (uint)hi;
    }

    private sealed class TriggerPair
    {
        public long Key { get; private set; }

        /// <summary>
        /// The trigger whose search found the pair; B is the other side and may be a trigger as
        /// well.
        /// </summary>
        public Collider2D A { get; private set; } = null!;

        public Collider2D B { get; private set; } = null!;

        public int SeenStep { get; set; }

        /// <summary>Set when a side left the world; the pair's later enter or stay this step is dropped.</summary>
        public bool Ended { get; set; }

        /// <summary>
        /// SeenStep is not set here and may hold an old number from the pool; FindTriggerOverlaps
        /// stamps it right after.
        /// </summary>
        public void Init(long key, Collider2D a, Collider2D b)
        {
            Key = key;
            A = a;
            B = b;
            Ended = false;
        }

        /// <summary>
        /// Drops the references so the pool keeps no collider alive. Ended must stay as it is,
        /// because UpdateTriggers may still read it this step.
        /// </summary>
        public void Clear()
        {
            A = null!;
            B = null!;
        }
    }
}
