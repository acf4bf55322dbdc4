namespace Duzidi.Platform.Prefs;

/// <summary>The fixed keys the game reads and writes; per-object purchase and unlock keys come from scene data.</summary>
public static class PrefKeys
{
    public const string Coins = "Coins";
    public const string GameMode = "GameMode";
    public const string EscapeReward = "EscapeReward";
    public const string MoneyInGame = "MoneyInGame";
    public const string Item2 = "Item2";
    public const string FreeButtons = "FreeButtons";
    public const string Volume = "Volume";
    public const string Quality = "Quality";
    public const string Sens = "Sens";
    public const string Twitter = "Twitter";
    public const string Instagram = "Instagram";
    public const string Youtube = "Youtube";
    public const string Review = "Review";
    public const string Npa = "npa";
}
