/*
 * Drives two independent portrait sides from one request per line. ShowFor turns the speaker into
 * a show or hide for each side, and both go through StartTween, which moves the side's show amount
 * and writes it to the renderer at each step. ShowFor and HideBoth do not look for objects
 * themselves: a side without a live root and renderer is passed over, so Resolve has to have
 * succeeded first. Roots found by name are stored back in the panel's fields, which the panel and
 * this class therefore share.
 */
using Zelka.Engine.Core;
using Zelka.Engine.Tweening;

/// <summary>
/// The two portraits of the dialogue box: the speaking side eases in and the other out, in real time. The roots come
/// from the panel's fields or, when those are empty, from the named portraits under the camera object.
/// </summary>
internal sealed class DialoguePortraits
{
    private readonly DialoguePanelController _panel;
    private readonly DialoguePortraitSide _self = new();
    private readonly DialoguePortraitSide _other = new();

    public DialoguePortraits(DialoguePanelController panel) => _panel = panel;

    public bool IsAnyVisible
    {
        get
        {
            // Reading this property can search the scene and fill the panel's fields.
            Resolve();
            return _self.IsVisible || _other.IsVisible;
        }
    }

    /// <summary>Finds the roots and renderers that are still unknown.</summary>
    public void Resolve()
    {
        _self.TakeRendererFrom(_panel.characterPortraitSelf);
        _other.TakeRendererFrom(_panel.characterPortraitOther);
        // The scene search is skipped only once both renderers are known; while either is missing,
        // each call repeats it.
        if (_self.Renderer.IsAlive() && _other.Renderer.IsAlive())
        {
            return;
        }
        var cameraRoot = FindPortraitCameraObject();
        if (cameraRoot == null)
        {
            return;
        }
        var descendants = new List<Transform>();
        // Inactive objects must be included, because a hidden portrait is a deactivated one.
        cameraRoot.GetComponentsInChildren(descendants, includeInactive: true);
        foreach (var descendant in descendants)
        {
            var obj = descendant.SceneObject;
            if (obj == cameraRoot)
            {
                continue;
            }
            if (obj.Name == DialoguePanelController.PortraitSelfObjectName)
            {
                // A live root already in the field is kept and the found object only supplies a
                // missing renderer; otherwise the found object becomes the root.
                _panel.characterPortraitSelf = _self.AdoptFoundRoot(_panel.characterPortraitSelf, obj);
            }
            else if (obj.Name == DialoguePanelController.PortraitOtherObjectName)
            {
                _panel.characterPortraitOther = _other.AdoptFoundRoot(_panel.characterPortraitOther, obj);
            }
        }
    }

    /// <summary>Shows the speaker's side and hides the other; a line without a speaker hides both.</summary>
    public void ShowFor(DialogueLineParser.DialogueSpeaker speaker)
    {
        Set(_self, speaker == DialogueLineParser.DialogueSpeaker.Self);
        Set(_other, speaker == DialogueLineParser.DialogueSpeaker.Other);
    }

    public void HideBoth()
    {
        Hide(_self);
        Hide(_other);
    }

    public void KillTweens(bool complete)
    {
        _self.KillTween(complete);
        _other.KillTween(complete);
    }

    /// <summary>Both sides off at once, without a tween.</summary>
    public void Silence()
    {
        Resolve();
        foreach (var side in (ReadOnlySpan<DialoguePortraitSide>)[_self, _other])
        {
            side.KillTween(complete: false);
            // Killed without completing, so no later tween step can raise the amount again. The
            // amount is zeroed even for a side whose objects are missing.
            side.ShowAmount = 0f;
            if (side.CanShow(out var root, out _))
            {
                side.Write(0f);
                root.SetActive(false);
            }
        }
    }

    private static SceneObject? FindPortraitCameraObject()
    {
        var transforms = new List<Transform>();
        SceneObject.FindAll(transforms, includeInactive: true);
        foreach (var transform in transforms)
        {
            var obj = transform.SceneObject;
            if (obj.Name == DialoguePanelController.PortraitCameraObjectName && obj.IsAlive() && !obj.IsHidden)
            {
                return obj;
            }
        }
        return null;
    }

    private void Set(DialoguePortraitSide side, bool visible)
    {
        if (visible)
        {
            Show(side);
        }
        else
        {
            Hide(side);
        }
    }

    private void Show(DialoguePortraitSide side)
    {
        if (!side.CanShow(out var root, out var renderer))
        {
            return;
        }
        // The running tween stops where it is, so a hide caught at 0.4 turns round and rises from
        // 0.4 instead of jumping, and its completion cannot deactivate the root.
        side.KillTween(complete: false);
        root.SetActive(true);
        renderer.Enabled = true;
        // From a hidden start the zero is written out before the first step, so the renderer does
        // not appear with an older alpha.
        if (side.ShowAmount <= 0.0001f)
        {
            side.Write(0f);
        }
        side.Tween = StartTween(side, 1f, () =>
        {
            side.Write(1f);
            side.Tween = null;
        });
    }

    private void Hide(DialoguePortraitSide side)
    {
        if (!side.CanShow(out var root, out _))
        {
            return;
        }
        side.KillTween(complete: false);
        // An inactive portrait has nothing to fade, so it is set to 0 at once and no tween starts.
        if (!root.ActiveSelf)
        {
            side.Write(0f);
            return;
        }
        // The root stays active during the fade and is switched off only at the end.
        side.Tween = StartTween(side, 0f, () =>
        {
            root.SetActive(false);
            side.Write(0f);
            side.Tween = null;
        });
    }

    private Tween StartTween(DialoguePortraitSide side, float end, Action onComplete) =>
        Tween.To(() => side.ShowAmount, v => side.Write(Math.Clamp(v, 0f, 1f)), end, Math.Max(0.02f, _panel.portraitTweenSeconds))
            .SetEase(Ease.OutCubic)
            .SetUpdate(realTime: true)
            .SetTarget(_panel)
            .OnComplete(onComplete);
}
