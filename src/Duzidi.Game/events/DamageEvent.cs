using Duzidi.Game.Flow;
using Duzidi.Platform.Core;

namespace Duzidi.Game.Events;

/// <summary>Deals <see cref="damage"/> to the player through the scene's state manager.</summary>
public sealed class DamageEvent : Component
{
    public int damage = 10;
    private GameStateManager? pl;

    public void DamagePlayer()
    {
        pl = Scene.FindObjectOfType<GameStateManager>();
        pl?.GetDamage(damage);
    }
}
