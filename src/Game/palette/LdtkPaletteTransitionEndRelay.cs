using Zelka.Engine.Core;
using Zelka.Engine.Physics;

/// <summary>Sits on a palette transition's End child and reports entries into the End trigger to the transition.</summary>
public sealed class LdtkPaletteTransitionEndRelay : Behaviour
{
    public LdtkPaletteTransition? Owner { get; set; }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (Owner.IsAlive())
        {
            Owner.HandleTriggerEdge(false, other);
        }
    }
}
