namespace Zelka.Engine.Animation;

/// <summary>Which of the current palette's colours a bone shape is drawn in.</summary>
public enum BoneShapeColor
{
    Main = 0,
    Secondary = 1,
    Background = 2,
    Dark = 3,
}
