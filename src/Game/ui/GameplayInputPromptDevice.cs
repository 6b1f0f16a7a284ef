/// <summary>The device whose glyphs and texts the prompts show.</summary>
public enum GameplayInputPromptDevice
{
    KeyboardMouse = 0,
    Gamepad = 1,
    Mobile = 2,
}
