namespace Zelka.Engine.Shapes;

internal enum LineColorMode
{
    /// <summary><see cref="Line.Color"/> along the whole line.</summary>
    Single,

    /// <summary>From <see cref="Line.ColorStart"/> to <see cref="Line.ColorEnd"/>.</summary>
    Double,
}
