namespace Duzidi.Tools.LevelBuilder.Plan;

/// <summary>What a named anchor stands for; <see cref="AnchorKinds"/> decides how each kind is written.</summary>
public enum AnchorKind
{
    PlayerStart,
    CheckPoint,
    ItemPosition,
    ItemFinderTarget,
    HideSpot,
    Door,
    DoubleDoor,
    Lock,
    Exit,
    CreatureStart,
    SpiderArea,
    SpiderCheckPoint,
    Watcher,
    Caller,
    Portal,
    Alarm,
    AlarmSource,
    Keypad,
    Flower,
    Safe,
    SafeSolution,
    CreakingFloor,
    Money,
    MoneyBag,
    Crate,
    Pickup,
}

/// <summary>A named spot on a storey, height above its floor, for a game component to stand on.</summary>
public sealed record Anchor(AnchorKind Kind, string Name, int Level, float X, float Z, float Yaw = 0f, float Height = 0f)
{
    /// <summary>Components the marker itself carries (for instance the item a start position is for).</summary>
    public IReadOnlyList<System.Text.Json.Nodes.JsonObject> Components { get; init; } = [];
}
