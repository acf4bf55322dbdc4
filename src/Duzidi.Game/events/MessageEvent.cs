using Duzidi.Platform.Core;

namespace Duzidi.Game.Events;

/// <summary>A marker that scene data may place; it carries no data and does nothing.</summary>
public sealed class MessageEvent : Component
{
}
