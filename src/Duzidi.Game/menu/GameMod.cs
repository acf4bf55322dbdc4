namespace Duzidi.Game.Menu;

/// <summary>The texts of one difficulty mode, as the menu shows them.</summary>
public struct GameMod
{
    public string _difficultyName;
    public string _difficultydescritpion;
    public string _descritpion;
    public string _reward;
}
