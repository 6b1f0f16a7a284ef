namespace Zelka.Engine.Animation;

/// <summary>
/// The curves of one bone, addressed by its path below the model root ("root/root.x/spine_01.x").
/// A curve left out is a channel the clip does not drive: it passes through from whatever is below.
/// Rotation is in degrees about z.
/// </summary>
internal sealed class BoneTrack
{
    public BoneTrack(
        string path,
        AnimationCurve? positionX = null,
        AnimationCurve? positionY = null,
        AnimationCurve? rotation = null,
        AnimationCurve? scaleX = null,
        AnimationCurve? scaleY = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = path;
        PositionX = positionX;
        PositionY = positionY;
        Rotation = rotation;
        ScaleX = scaleX;
        ScaleY = scaleY;
    }

    public string Path { get; }

    public AnimationCurve? PositionX { get; }

    public AnimationCurve? PositionY { get; }

    public AnimationCurve? Rotation { get; }

    public AnimationCurve? ScaleX { get; }

    public AnimationCurve? ScaleY { get; }
}
