using System.Diagnostics.CodeAnalysis;
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;
using Zelka.Engine.Tweening;

/// <summary>One portrait of the dialogue box: its root, the mesh renderer that shows it and its show amount.</summary>
internal sealed class DialoguePortraitSide
{
    private readonly PropertyBlock _block = new();

    public SceneObject? Root { get; private set; }

    public MeshRenderer? Renderer { get; private set; }

    public float ShowAmount { get; set; }

    public Tween? Tween { get; set; }

    public bool IsVisible => Root.IsAlive() && Root.ActiveInHierarchy
        && ShowAmount > DialoguePanelController.PortraitVisibleShowAmountThreshold;

    public bool CanShow([NotNullWhen(true)] out SceneObject? root, [NotNullWhen(true)] out MeshRenderer? renderer)
    {
        root = Root.IsAlive() ? Root : null;
        renderer = Renderer.IsAlive() ? Renderer : null;
        return root != null && renderer != null;
    }

    public void TakeRendererFrom(SceneObject? root)
    {
        if (!root.IsAlive())
        {
            return;
        }
        Root = root;
        if (!Renderer.IsAlive())
        {
            Renderer = FindRenderer(root);
        }
    }

    /// <summary>A portrait found under the camera object: the root when none is set, the renderer when none is known.</summary>
    public SceneObject AdoptFoundRoot(SceneObject? editorRoot, SceneObject found)
    {
        var root = editorRoot.IsAlive() ? editorRoot : found;
        Root = root;
        if (!Renderer.IsAlive())
        {
            Renderer = FindRenderer(found);
        }
        return root;
    }

    public void KillTween(bool complete)
    {
        var tween = Tween;
        Tween = null;
        tween?.Kill(complete);
    }

    /// <summary>Stores the amount and hands it to the portrait's shader; the renderer's alpha follows it too.</summary>
    public void Write(float amount)
    {
        ShowAmount = amount;
        if (!Renderer.IsAlive())
        {
            return;
        }
        Renderer.GetPropertyBlock(_block);
        _block.SetFloat(DialoguePanelController.PortraitShowAmountId, amount);
        Renderer.SetPropertyBlock(_block);
        Renderer.Color = Renderer.Color with { A = amount };
    }

    private static MeshRenderer? FindRenderer(SceneObject root) =>
        root.GetComponent<MeshRenderer>() ?? root.GetComponentInChildren<MeshRenderer>(includeInactive: true);
}
