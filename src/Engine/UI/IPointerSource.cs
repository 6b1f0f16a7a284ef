namespace Zelka.Engine.UI;

/// <summary>Where the event system reads its pointers each frame (the input devices implement it).</summary>
internal interface IPointerSource
{
    /// <summary>Fills <paramref name="pointers"/> with every pointer that exists now; a finger that lifted is absent or not pressed.</summary>
    public void GetPointers(List<PointerState> pointers);
}
