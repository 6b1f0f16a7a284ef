namespace Zelka.Engine.Lighting;

public enum Light2DType
{
    /// <summary>Lights every direction up to <see cref="Light2D.Size"/>.</summary>
    Point,

    /// <summary>Lights a cone of <see cref="Light2D.SpotAngle"/> around the object's local up axis.</summary>
    Spot,
}
