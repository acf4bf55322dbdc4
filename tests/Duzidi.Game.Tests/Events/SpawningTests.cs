/*
 * Checks the helpers behind object placement: the in-place shuffle, the search for the closest
 * object and the spawning of templates. Shuffle tests use a constant source to trace single draws
 * and a seeded one to measure the spread of results. The search and spawn tests build a small
 * engine and scene by hand, without a game fixture. The statistical checks use fixed seeds, so
 * their outcome repeats from run to run.
 */
using System.Numerics;
using Duzidi.Game.Events;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;

namespace Duzidi.Game.Tests.Events;

public class SpawningTests
{
    /// <summary>
    /// Returning the same raw value for each draw pins a shuffle to one end of every range: 0 picks
    /// the lowest index and the largest value the highest.
    /// </summary>
    private sealed class Constant : IRandomSource
    {
        public uint Value { get; set; }

        public uint NextUInt() => Value;
    }

    /// <summary>
    /// Three items need two draws, as the last one has nothing left to swap with. In the second
    /// row, swapping index 0 with 2 gives c,b,a, and swapping 1 with 2 then gives c,a,b.
    /// </summary>
    [Theory]
    [InlineData(0u, "a,b,c")] // draws [0,3) → 0 then [1,3) → 1: nothing moves
    [InlineData(uint.MaxValue, "c,a,b")] // draws 2 then 2
    public void Shuffle_OfThree_DrawsTwice_FromIToN(uint raw, string expected)
    {
        var random = new GameRandom(new Constant { Value = raw });
        var list = new List<string> { "a", "b", "c" };
        list.Shuffle(random);
        Assert.Equal(2, random.Draws);
        Assert.Equal(expected, string.Join(",", list));
    }

    /// <summary>
    /// Lists of zero or one item must not consume a draw, since that would shift the results of
    /// later users of the same generator.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Shuffle_OfShortList_DrawsNothing(int n)
    {
        var random = new GameRandom(1);
        var list = Enumerable.Range(0, n).ToList();
        list.Shuffle(random);
        Assert.Equal(0, random.Draws);
        Assert.Equal(Enumerable.Range(0, n), list);
    }

    [Fact]
    public void Shuffle_IsUniformOverPermutations()
    {
        var random = new GameRandom(7);
        var counts = new Dictionary<string, int>();
        for (var i = 0; i < 60_000; i++)
        {
            var list = new[] { 1, 2, 3 };
            list.Shuffle(random);
            var key = string.Join("", list);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }

        Assert.Equal(6, counts.Count);
        // Each of the six orders is expected 10,000 times. The margin of 600 is over six standard
        // deviations, so a biased shuffle stands out while chance does not.
        Assert.All(counts.Values, c => Assert.InRange(c, 9_400, 10_600));
    }

    [Fact]
    public void FindObjectByDistance_TieKeepsFirst_EmptyGivesNone()
    {
        var engine = new Engine(Log.Silent(), 1);
        var scene = engine.CreateScene("T");
        engine.SetScene(scene);
        var start = scene.CreateObject("start").Transform;
        var a = scene.CreateObject("a");
        a.Transform.Position = new Vector3(2, 0, 0);
        var b = scene.CreateObject("b");
        b.Transform.Position = new Vector3(-2, 0, 0);
        var c = scene.CreateObject("c");
        c.Transform.Position = new Vector3(5, 0, 0);

        // Both a and b are 2 away from the start, and a comes earlier in the array, so a later
        // candidate has to be strictly closer to win. The farther c goes first to show that the
        // search moves on from its first entry.
        IFindClosest.FindObjectByDistance(new[] { c, a, b }, start, out var result);
        Assert.Same(a.Transform, result);
        IFindClosest.FindObjectByDistance(Array.Empty<SceneObject>(), start, out var none);
        Assert.Null(none);
    }

    [Fact]
    public void SpawnRandom_PicksEachTemplateAboutAThird_AndSpawnMakesACopyEachTime()
    {
        var engine = new Engine(Log.Silent(), 3);
        var content = new ContentManager();
        content.ComponentTypes.AddAssembly(typeof(SpawnObject).Assembly);
        // The spawner gets its templates instantiated through this content service, so it is
        // registered before any spawning.
        engine.SetService(content);
        var templates = new[] { "A", "B", "C" }.Select(n => content.Templates.AddText(n, $$"""{ "name": "{{n}}" }""", n)).ToArray();
        var scene = engine.CreateScene("T");
        var spot = scene.CreateObject("spot");
        spot.Transform.Position = new Vector3(1, 2, 3);
        var spawner = scene.CreateObject("spawner").AddComponent<SpawnObject>();
        spawner.spawnTranform = spot.Transform;
        spawner.objectToSpawn = templates[0];
        spawner.randomObjects = templates;
        engine.SetScene(scene);

        spawner.Spawn();
        spawner.Spawn();
        // Two roots with the same name and position show that the second call made a new copy
        // instead of moving the first.
        Assert.Equal(2, scene.Roots.Count(r => r.Name == "A" && r.Transform.Position == new Vector3(1, 2, 3)));

        var counts = new Dictionary<string, int>();
        for (var i = 0; i < 3000; i++)
        {
            var before = scene.Roots.Count;
            spawner.SpawnRandom();
            Assert.Equal(before + 1, scene.Roots.Count);
            // The count has just grown by one, and the newest root is at the end of the list.
            var name = scene.Roots[^1].Name;
            counts[name] = counts.GetValueOrDefault(name) + 1;
        }

        // The counts add up to 3000, so this range can hold only if exactly three names occur,
        // each near 1000.
        Assert.All(counts.Values, n => Assert.InRange(n, 880, 1120));
    }
}
