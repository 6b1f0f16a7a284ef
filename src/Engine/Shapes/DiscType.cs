namespace Zelka.Engine.Shapes;

public enum DiscType
{
    /// <summary>A filled circle.</summary>
    Disc,

    /// <summary>A filled slice between the start and end angles.</summary>
    Pie,

    /// <summary>A full ring of <see cref="Disc.Thickness"/> centred on the radius.</summary>
    Ring,

    /// <summary>A ring between the start and end angles.</summary>
    Arc,
}
