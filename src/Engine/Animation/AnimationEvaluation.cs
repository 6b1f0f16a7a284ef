namespace Zelka.Engine.Animation;

/// <summary>One pass of sampling a graph for one layout: lends scratch poses so mixers allocate nothing per frame.</summary>
internal sealed class AnimationEvaluation
{
    private readonly Stack<AnimationPose> _free = new();

    public AnimationEvaluation(BoneLayout layout)
    {
        Layout = layout;
    }

    public BoneLayout Layout { get; }

    public AnimationPose Rent() => _free.Count > 0 ? _free.Pop() : new AnimationPose(Layout.Count);

    public void Return(AnimationPose pose) => _free.Push(pose);
}
