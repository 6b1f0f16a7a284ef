/*
 * Logs the engine hooks it overrides to a list, so a test can compare the exact order of calls.
 * Probes given the same list interleave their entries, and two subclasses differ only in execution
 * order, -100 against 100.
 */
using Zelka.Engine.Core;

namespace Zelka.Engine.Tests.Core;

/// <summary>Records its lifecycle calls into a shared journal as "name:Hook".</summary>
internal class Probe : Behaviour
{
    public List<string> Journal { get; set; } = new();

    public Action<Probe>? OnAwake { get; set; }

    protected internal override void Awake()
    {
        // Recorded before the callback runs, so whatever the callback sets off is journalled after
        // this probe's own Awake.
        Record("Awake");
        OnAwake?.Invoke(this);
    }

    protected internal override void OnEnable() => Record("OnEnable");

    protected internal override void Start() => Record("Start");

    protected internal override void Update() => Record("Update");

    protected internal override void LateUpdate() => Record("LateUpdate");

    protected internal override void FixedUpdate() => Record("FixedUpdate");

    protected internal override void OnDisable() => Record("OnDisable");

    protected internal override void OnDestroy() => Record("OnDestroy");

    private void Record(string hook) => Journal.Add($"{SceneObject.Name}:{hook}");
}

[ExecutionOrder(-100)]
internal sealed class EarlyProbe : Probe
{
}

[ExecutionOrder(100)]
internal sealed class LateProbe : Probe
{
}
