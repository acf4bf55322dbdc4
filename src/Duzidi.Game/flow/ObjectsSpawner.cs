using Duzidi.Game.Entities;
using Duzidi.Game.Events;
using Duzidi.Game.Player;
using Duzidi.Platform.Core;
using Duzidi.Platform.Prefs;

namespace Duzidi.Game.Flow;

/// <summary>
/// Turns the difficulty mode into the level's settings: money kept, revives, escape reward, practice-mode
/// removals and, in modes 3 and 4, haunted furniture. Done about 1.1 s after the first frame.
/// </summary>
public sealed class ObjectsSpawner : Component
{
    public int gamemode;
    public int maxCoins = 30;
    public int tries = 2;
    public int hauntedFurnitures;
    public SmartFollower? mirna;
    public SmartFollower? beastGirl;
    public int escapeReward;
    public List<SceneObject> _spawns = new();

    private bool _hauntingSet;

    /// <summary>True once the start sequence has handed the revive count over (it never does when the mode keeps no money).</summary>
    public bool SetupDone { get; private set; }

    /// <summary>Writes "EscapeReward": the mode's reward when <paramref name="_value"/> is true, else 0.</summary>
    public void SetReward(bool _value) => this.Prefs().SetInt(PrefKeys.EscapeReward, _value ? escapeReward : 0);

    /// <summary>Deactivates the scene object of every alarm.</summary>
    public void DisableAlarms()
    {
        foreach (var alarm in Scene.FindObjectsOfType<Alarm>())
        {
            alarm.SceneObject.SetActive(false);
        }
    }

    protected override void Awake() => SetReward(false);

    protected override void Start() => StartSequence(Setup());

    private IEnumerator<Wait> Setup()
    {
        if (Scene.FindObjectOfType<SmartFollower>() != null)
        {
            SetDifficilty();
        }

        yield return Wait.Seconds(0.1f);
        Scene.FindObjectsWithTag("Money", _spawns);
        _spawns.Shuffle(Random);
        yield return Wait.Seconds(1f);
        if (_spawns.Count > maxCoins)
        {
            foreach (var money in _spawns)
            {
                money.SetActive(false);
            }

            if (maxCoins == 0)
            {
                yield break;
            }

            for (var i = 0; i < maxCoins; i++)
            {
                _spawns[i].SetActive(true);
            }
        }

        var state = Scene.FindObjectOfType<GameStateManager>();
        if (state != null)
        {
            state.possibleRespawn = tries;
        }

        if (_hauntingSet)
        {
            HauntFurniture(hauntedFurnitures);
        }

        SetupDone = true;
    }

    private void SetDifficilty()
    {
        var prefs = this.Prefs();
        var mode = prefs.HasKey(PrefKeys.GameMode) ? prefs.GetInt(PrefKeys.GameMode) : gamemode;
        switch (mode)
        {
            case 0:
                escapeReward = 0;
                maxCoins = 0;
                mirna?.SceneObject.SetActive(false);
                beastGirl?.SceneObject.SetActive(false);
                DeactivateTagged("Crate");
                DeactivateTagged("MoneyBag");
                break;
            case 1:
                escapeReward = 25;
                maxCoins = 50;
                tries = prefs.GetInt(PrefKeys.Item2) + 2;
                break;
            case 2:
                escapeReward = 50;
                maxCoins = 75;
                tries = prefs.GetInt(PrefKeys.Item2) + 1;
                if (mirna != null)
                {
                    mirna.spawnBomb = true;
                }

                break;
            case 3:
                escapeReward = 50;
                maxCoins = 75;
                tries = 2;
                hauntedFurnitures = 4;
                _hauntingSet = true;
                break;
            case 4:
                escapeReward = 75;
                maxCoins = 150;
                tries = 0;
                hauntedFurnitures = 15;
                _hauntingSet = true;
                break;
        }
    }

    private void DeactivateTagged(string tag)
    {
        foreach (var obj in Scene.FindObjectsWithTag(tag))
        {
            obj.SetActive(false);
        }
    }

    /// <summary>Haunts <paramref name="count"/> active furniture pieces chosen at random (all of them when fewer).</summary>
    private void HauntFurniture(int count)
    {
        var pieces = new List<InteractiveFurniture>();
        Scene.FindObjectsOfType(pieces);
        pieces.Shuffle(Random);
        for (var i = 0; i < pieces.Count && i < count; i++)
        {
            pieces[i].isHaunted = true;
        }
    }
}
