using System.Text;
using Duzidi.Platform.Content;

namespace Duzidi.Platform.Tests.Content;

public class AssetRegistryTests
{
    [Fact]
    public async Task NamesByBytes_ReadWhileAnotherThreadAdds_FindTheirOwnAssetOrNone()
    {
        var registry = new AssetRegistry();
        var names = Enumerable.Range(0, 5000).Select(i => Encoding.UTF8.GetBytes($"Box:{i * 0.37:F3},3.2,0.1")).ToArray();
        var assets = names.Select(_ => new object()).ToArray();
        var wrong = 0;
        using var done = new ManualResetEventSlim();
        var readers = Enumerable.Range(0, 3).Select(r => Task.Run(() =>
        {
            var random = new Random(r);
            while (!done.IsSet)
            {
                var i = random.Next(names.Length);
                if (registry.TryGetLoadedUtf8(typeof(object), names[i]) is { } found && !ReferenceEquals(found, assets[i]))
                {
                    Interlocked.Increment(ref wrong);
                }
            }
        })).ToArray();

        for (var i = 0; i < names.Length; i++)
        {
            registry.Add(Encoding.UTF8.GetString(names[i]), assets[i]);
        }

        done.Set();
        await Task.WhenAll(readers);

        Assert.Equal(0, wrong);
        Assert.All(Enumerable.Range(0, names.Length), i => Assert.Same(assets[i], registry.TryGetLoadedUtf8(typeof(object), names[i])));
    }

    [Fact]
    public void ReplacedAsset_IsFoundByTextAndBytes()
    {
        var registry = new AssetRegistry();
        var (first, second) = (new object(), new object());
        registry.Add("Plaster", first);
        registry.Add("Plaster", second);

        Assert.Same(second, registry.TryGetLoadedUtf8(typeof(object), "Plaster"u8));
        Assert.Same(second, registry.TryGetLoaded(typeof(object), "Plaster".AsSpan()));
        Assert.Same(second, registry.TryGet<object>("Plaster"));
        Assert.Null(registry.TryGetLoadedUtf8(typeof(object), "Plaste"u8));
        Assert.Null(registry.TryGetLoadedUtf8(typeof(string), "Plaster"u8));
    }
}
