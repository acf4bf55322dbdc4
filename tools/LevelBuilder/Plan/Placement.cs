namespace Duzidi.Tools.LevelBuilder.Plan;

/// <summary>A prop template set on a storey's floor at (x, z), turned by yaw degrees.</summary>
public sealed record Placement(string Template, string Name, int Level, float X, float Z, float Yaw, float Lift = 0f);

/// <summary>A ceiling lamp: one of the few lights of the house.</summary>
public sealed record Lamp(string Name, int Level, float X, float Z, string Color, float Intensity, float Range);
