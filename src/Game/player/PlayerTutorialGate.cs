/// <summary>The global tutorial phase that holds movement and item use while a tutorial step runs.</summary>
public static class PlayerTutorialGate
{
    public static void Reset()
    {
    }
}
