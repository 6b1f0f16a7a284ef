using System.Diagnostics.CodeAnalysis;

namespace Zelka.Engine.Core;

/// <summary>
/// Base of everything the engine can destroy: scene objects, components and run-time assets.
/// Destruction is deferred to the end of the frame, but a destroyed object answers "gone" at once
/// (see <see cref="EngineObjectExtensions.IsAlive"/>).
/// </summary>
public abstract class EngineObject
{
    private static long _nextId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref _nextId);
    }

    public string Name { get; set; } = "";

    /// <summary>Creation order; ties in execution order are broken by it.</summary>
    public long InstanceId { get; }

    /// <summary>True from the moment <see cref="Destroy"/> is called.</summary>
    internal bool IsDestroyed { get; set; }

    /// <summary>Destroys the object at the end of this frame, or after <paramref name="delaySeconds"/> of game time.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (obj == null || obj.IsDestroyed)
        {
            return;
        }
        SceneGraph.RequestDestroy(obj, delaySeconds);
    }

    /// <summary>Keeps a root object (and its subtree) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject root) => SceneGraph.MakePersistent(root);

    /// <summary>Called once when the engine actually destroys the object (end of frame).</summary>
    internal virtual void DestroyNow()
    {
        IsDestroyed = true;
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
