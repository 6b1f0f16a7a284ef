namespace Zelka.Engine.Core;

/// <summary>
/// An engine area's hooks into the frame (physics, input, audio, rendering). All members have empty defaults;
/// within each phase systems run by <see cref="Order"/>, lower first.
/// </summary>
public interface IEngineSystem
{
    int Order => 0;

    /// <summary>Step 1: devices sample their state once for the frame.</summary>
    void BeginFrame()
    {
    }

    /// <summary>Step 2, once per fixed step after the behaviours' FixedUpdate: the physics step and its callbacks.</summary>
    void AfterFixedUpdate(float fixedDeltaTime)
    {
    }

    /// <summary>Step 4, after Update, routines and tweens.</summary>
    void AfterUpdate()
    {
    }

    /// <summary>Step 5, after every LateUpdate: the follow camera, then before-render notifications.</summary>
    void AfterLateUpdate()
    {
    }

    /// <summary>Step 6, with a backend only: draw between the backend's begin and end of frame.</summary>
    void Render()
    {
    }

    /// <summary>Step 7, after deferred destroys and before a pending scene load.</summary>
    void EndFrame()
    {
    }

    /// <summary>A new host starts (tests make many): drop all state.</summary>
    void Reset()
    {
    }
}
