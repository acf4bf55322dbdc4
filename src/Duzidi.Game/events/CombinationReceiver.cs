using Duzidi.Platform.Core;

namespace Duzidi.Game.Events;

/// <summary>The clue of a keypad code: flower i shows as many leaves as digit i, a new random choice of leaves each game.</summary>
public sealed class CombinationReceiver : Component
{
    public List<int> combination = new();
    public Flower[] flowers = Array.Empty<Flower>();

    private readonly List<SceneObject> _leaves = new(16);

    /// <summary>Appends the digits of <paramref name="_s"/> (every character must be "0" to "9") and lays out the flowers.</summary>
    public void SetCombination(string _s)
    {
        foreach (var c in _s)
        {
            combination.Add(GetNumberFromLetter(c));
        }

        ConfigureFlowers();
    }

    /// <summary>Hides every leaf, then shows a random choice of digit i leaves on flower i.</summary>
    public void ConfigureFlowers()
    {
        foreach (var flower in flowers)
        {
            foreach (var leaf in flower.leaf)
            {
                leaf.SetActive(false);
            }
        }

        for (var i = 0; i < flowers.Length && i < combination.Count; i++)
        {
            _leaves.Clear();
            _leaves.AddRange(flowers[i].leaf);
            _leaves.Shuffle(Random);
            for (var k = 0; k < combination[i] && k < _leaves.Count; k++)
            {
                _leaves[k].SetActive(true);
            }
        }
    }

    private static int GetNumberFromLetter(char c) => c - 48;

    /// <summary>The leaves of one flower.</summary>
    public sealed class Flower
    {
        public SceneObject[] leaf = Array.Empty<SceneObject>();
    }
}
