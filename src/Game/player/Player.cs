using Zelka.Engine.Core;

/// <summary>The player's body on the player object.</summary>
public sealed class Player : Behaviour
{
}
