namespace Duzidi.Tools.LevelBuilder.Build;

/// <summary>The physics layers level geometry and props sit on (the platform's numbering).</summary>
public static class Layers
{
    public const int Default = 0;
    public const int Walls = 8;
    public const int Ground = 9;
    public const int Interactable = 10;
    public const int Furniture = 11;
    public const int HideSpot = 13;
    public const int Door = 14;
    public const int Item = 16;
    public const int Lock = 19;
}
