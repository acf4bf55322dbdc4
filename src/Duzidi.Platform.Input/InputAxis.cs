namespace Duzidi.Platform.Input;

/// <summary>The named axes: "Horizontal", "Vertical", "Mouse X", "Mouse Y", "Mouse ScrollWheel".</summary>
public enum InputAxis
{
    Horizontal,
    Vertical,
    MouseX,
    MouseY,
    MouseScrollWheel,
}

public static class InputAxisNames
{
    /// <summary>Maps an axis name to its axis; false for a name that is not one of the five.</summary>
    public static bool TryParse(string name, out InputAxis axis)
    {
        switch (name)
        {
            case "Horizontal": axis = InputAxis.Horizontal; return true;
            case "Vertical": axis = InputAxis.Vertical; return true;
            case "Mouse X": axis = InputAxis.MouseX; return true;
            case "Mouse Y": axis = InputAxis.MouseY; return true;
            case "Mouse ScrollWheel": axis = InputAxis.MouseScrollWheel; return true;
            default: axis = default; return false;
        }
    }
}
