namespace Duzidi.Game.Entities;

/// <summary>Who moves a navigating character's body: the agent, the animation's root motion, or the animation with the driver still steering.</summary>
public enum NavCharacterDriveMode
{
    NavDestination = 0,
    RootMotion = 1,
    Both = 2,
}
