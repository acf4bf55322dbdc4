using Duzidi.Platform.Core;

namespace Duzidi.Game.Entities;

/// <summary>A marker without behaviour.</summary>
public sealed class EntityCaller : Component
{
}
