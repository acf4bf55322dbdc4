namespace Duzidi.Platform.Input;

/// <summary>Gamepad buttons by position (South is A on most pads). <see cref="Count"/> sizes button tables.</summary>
public enum GamepadButton
{
    South, East, West, North,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    Back, Start, LeftStick, RightStick,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    Count,
}
