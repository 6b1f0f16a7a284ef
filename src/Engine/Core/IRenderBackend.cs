namespace Zelka.Engine.Core;

/// <summary>The window side of a frame: the host calls these around the systems' Render step.</summary>
internal interface IRenderBackend
{
    void BeginDraw();

    void EndDraw();
}
