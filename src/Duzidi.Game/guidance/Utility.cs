using Duzidi.Platform.Core;

namespace Duzidi.Game.Guidance;

/// <summary>An empty marker component: no fields, no behaviour.</summary>
public sealed class Utility : Component
{
}
