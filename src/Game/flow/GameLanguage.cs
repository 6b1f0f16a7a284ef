/// <summary>The text language; stored as an integer under "ZELKA.GameLanguage".</summary>
public enum GameLanguage
{
    Chinese = 0,
    English = 1,
}
