namespace Duzidi.Tools.LevelBuilder.Plan;

/// <summary>Materials of a space: its floor, the room-side face of its walls, and its ceiling.</summary>
public sealed record Surface(string Floor, string Walls, string Ceiling);
