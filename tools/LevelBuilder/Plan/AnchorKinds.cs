namespace Duzidi.Tools.LevelBuilder.Plan;

/// <summary>How an anchor is written: the tag its marker carries and, once one exists, the template instanced there.</summary>
public sealed record AnchorStyle(string Group, string? Tag, string? Template);

/// <summary>
/// One line per kind. Setting a kind's template swaps every marker of that kind for a copy of the template at the
/// same place, under the same name.
/// </summary>
public static class AnchorKinds
{
    public static AnchorStyle Of(AnchorKind kind) => kind switch
    {
        AnchorKind.PlayerStart => new("Player", null, null),
        AnchorKind.CheckPoint => new("CheckPoints", "CheckPointA", null),
        AnchorKind.ItemPosition => new("Item Positions", "ItemPosition", null),
        AnchorKind.ItemFinderTarget => new("Item Finder Targets", "ItemPos", null),
        AnchorKind.HideSpot => new("Hiding Spots", null, null),
        AnchorKind.Door => new("Doors", null, "LevelDoor"),
        AnchorKind.DoubleDoor => new("Doors", null, "LevelDoubleDoor"),
        AnchorKind.Lock => new("Locks", null, null),
        AnchorKind.Exit => new("Exit", null, null),
        AnchorKind.CreatureStart => new("Creatures", null, null),
        AnchorKind.SpiderArea => new("Creatures", null, null),
        AnchorKind.SpiderCheckPoint => new("Spider CheckPoints", "CheckPointB", null),
        AnchorKind.Watcher => new("Creatures", null, null),
        AnchorKind.Caller => new("Creatures", null, null),
        AnchorKind.Portal => new("Creatures", null, null),
        AnchorKind.Alarm => new("Alarms", null, null),
        AnchorKind.AlarmSource => new("Alarms", null, null),
        AnchorKind.Keypad => new("Puzzles", null, null),
        AnchorKind.Flower => new("Puzzles", null, null),
        AnchorKind.Safe => new("Puzzles", null, null),
        AnchorKind.SafeSolution => new("Puzzles", null, null),
        AnchorKind.CreakingFloor => new("Creaking Floors", null, "CreakingFloor"),
        AnchorKind.Money => new("Money", null, "LevelCoin"),
        AnchorKind.MoneyBag => new("Money", null, "LevelMoneyBag"),
        AnchorKind.Crate => new("Money", null, null),
        AnchorKind.Pickup => new("Pickups", null, null),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };
}
