using Duzidi.Platform.Content;
using Duzidi.Platform.Core;

namespace Duzidi.Game.Player;

/// <summary>Something the gun can hit; what a hit does is its scene event.</summary>
public sealed class ShootTarget : Component
{
    public SceneEvent? shootEvent;

    public void Interact() => shootEvent?.Invoke();
}
