/*
 * TouchControl.Commit derives these each frame; a still tap runs Began, Stationary, Ended, None.
 */
namespace Zelka.Engine.Input;

internal enum TouchPhase
{
    None,
    Began,
    Moved,
    Stationary,
    Ended,
}
