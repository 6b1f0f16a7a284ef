namespace Zelka.Engine.Input;

/// <summary>A device a control scheme needs (or may use when optional), named by a layout path such as "&lt;Keyboard&gt;".</summary>
internal readonly record struct InputDeviceRequirement(string ControlPath, bool IsOptional);
