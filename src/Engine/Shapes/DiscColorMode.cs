namespace Zelka.Engine.Shapes;

public enum DiscColorMode
{
    /// <summary><see cref="Disc.Color"/> everywhere.</summary>
    Single,

    /// <summary>From <see cref="Disc.ColorInner"/> at the inner edge (the centre of a filled disc) to <see cref="Disc.ColorOuter"/>.</summary>
    Radial,

    /// <summary>From <see cref="Disc.ColorStart"/> at the start angle to <see cref="Disc.ColorEnd"/> at the end angle.</summary>
    Angular,
}
