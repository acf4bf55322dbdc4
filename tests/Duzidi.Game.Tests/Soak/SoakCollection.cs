using Xunit;

namespace Duzidi.Game.Tests.Soak;

/// <summary>The soak's child process plays for a while on every core it gets, so it runs alone, after the parallel tests.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SoakCollection
{
    public const string Name = "Soak";
}
