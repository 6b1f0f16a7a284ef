using System.Collections;
using Zelka.Engine.Animation;
using Zelka.Engine.Core;
using Zelka.Engine.Routines;

/// <summary>
/// What the upper-body layer plays: the shot then the reload after a shot, the hit reaction after a hit, and between
/// actions the shot's first frame held while walking (faded with the walk), or nothing while standing.
/// </summary>
internal sealed class PlayerUpperBodyActions
{
    private const string FirstFrameSuffix = " (FirstFrame)";

    private readonly PlayerAnimationController _owner;
    private readonly PlayerAnimationGraph _graph;
    private bool _upperActionActive;
    private Routine? _upperRoutine;
    private string? _firstFrameClipName;
    private string? _firstFrameName;

    public PlayerUpperBodyActions(PlayerAnimationController owner, PlayerAnimationGraph graph)
    {
        _owner = owner;
        _graph = graph;
    }

    // Asked every frame: built again only when the shot clip's name changes.
    private string FirstFrameName
    {
        get
        {
            var clipName = _owner.shotClip!.Name;
            if (!ReferenceEquals(clipName, _firstFrameClipName))
            {
                _firstFrameClipName = clipName;
                _firstFrameName = clipName + FirstFrameSuffix;
            }
            return _firstFrameName!;
        }
    }

    /// <summary>Between actions, the default pose; the held first frame follows the walk weight.</summary>
    public void UpdateDefaultPose()
    {
        if (!_upperActionActive)
        {
            ApplyDefaultUpperPose();
        }
        if (_graph.CurrentUpperClipName == FirstFrameName)
        {
            _graph.SetUpperLayerWeight(Mathf.Clamp01(_graph.BaseWalkWeight));
        }
    }

    /// <summary>Clears the layer; a running action keeps its routine and plays on from its next clip.</summary>
    public void ClearLayer()
    {
        _upperActionActive = false;
        _graph.ClearUpperLayer();
    }

    public void StartShotThenReload() => StartUpperAction(ShotThenReloadRoutine());

    public void StartHit() => StartUpperAction(HitRoutine());

    public void Stop()
    {
        if (_upperRoutine != null)
        {
            _owner.StopRoutine(_upperRoutine);
            _upperRoutine = null;
        }
    }

    private void ApplyDefaultUpperPose()
    {
        if (!_graph.IsMoving && _graph.BaseWalkWeight <= 1e-4f)
        {
            _graph.ClearUpperLayer();
            return;
        }
        var name = FirstFrameName;
        if (_graph.CurrentUpperClipName != name)
        {
            _graph.PlayUpperClip(_owner.shotClip!, 0f, _graph.BaseWalkWeight, name);
        }
    }

    private void StartUpperAction(IEnumerator action)
    {
        Stop();
        _upperActionActive = false;
        _upperRoutine = _owner.StartRoutine(action);
    }

    private IEnumerator ShotThenReloadRoutine()
    {
        _upperActionActive = true;
        var shotClip = _owner.shotClip!;
        var shotSpeed = MathF.Max(0.01f, _owner.shotPlaybackSpeed);
        _graph.PlayUpperClip(shotClip, shotSpeed, 1f, shotClip.Name);
        yield return new WaitForSeconds(ActionSeconds(shotClip, shotSpeed));
        var reloadClip = _owner.reloadClip!;
        var reloadSpeed = MathF.Max(0.01f, _owner.reloadPlaybackSpeed);
        _graph.PlayUpperClip(reloadClip, reloadSpeed, 1f, reloadClip.Name);
        yield return new WaitForSeconds(ActionSeconds(reloadClip, reloadSpeed));
        EndUpperAction();
    }

    private IEnumerator HitRoutine()
    {
        _upperActionActive = true;
        var clip = _owner.hitClip!;
        var speed = MathF.Max(0.01f, _owner.hitPlaybackSpeed);
        _graph.PlayUpperClip(clip, speed, 1f, clip.Name);
        yield return new WaitForSeconds(ActionSeconds(clip, speed));
        EndUpperAction();
    }

    private float ActionSeconds(AnimationClip clip, float speed) =>
        MathF.Max(MathF.Max(0f, _owner.minimumUpperActionSeconds), clip.Length / speed);

    private void EndUpperAction()
    {
        _upperActionActive = false;
        _upperRoutine = null;
        if (_graph.IsReady)
        {
            ApplyDefaultUpperPose();
        }
    }
}
