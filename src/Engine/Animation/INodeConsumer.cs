namespace Zelka.Engine.Animation;

/// <summary>Something a node can feed: a mixer input or an output.</summary>
internal interface INodeConsumer
{
    /// <summary>Lets go of a source that is being destroyed.</summary>
    void Release(AnimationNode source);
}
