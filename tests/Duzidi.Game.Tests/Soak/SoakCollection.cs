using Xunit;

namespace Duzidi.Game.Tests.Soak;

/// <summary>The soak measures the whole process's managed heap, so it runs alone, after the parallel tests.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SoakCollection
{
    public const string Name = "Soak";
}
