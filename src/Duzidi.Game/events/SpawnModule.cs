using Duzidi.Platform.Content;

namespace Duzidi.Game.Events;

/// <summary>Lists of templates for building a level out of pieces; data only.</summary>
public sealed class SpawnModule
{
    public Template[] _halls = Array.Empty<Template>();
    public Template[] _rooms = Array.Empty<Template>();
    public Template[] _props = Array.Empty<Template>();
    public Template[] _rareProps = Array.Empty<Template>();
}
