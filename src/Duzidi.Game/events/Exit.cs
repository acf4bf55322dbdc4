using Duzidi.Game.Entities;
using Duzidi.Game.Flow;
using Duzidi.Platform.Core;
using Duzidi.Platform.Prefs;

namespace Duzidi.Game.Events;

/// <summary>Counts the exit's closed locks; when the last goes, records the escape for the menu and loads the ending.</summary>
public sealed class Exit : Component
{
    public string endingToLoad = "Ending";
    public int locksAmount = 3;

    /// <summary>Removes <paramref name="_amount"/> locks; reaching 0 or below escapes at once and leaves the count at 0.</summary>
    public void RemoveLock(int _amount)
    {
        locksAmount -= _amount;
        if (locksAmount > 0)
        {
            return;
        }

        locksAmount = 0;
        Scene.FindObjectOfType<SmartFollower>()?.SceneObject.SetActive(false);
        // The level's results go to the preference store in one write: one file write stalls a frame for milliseconds.
        using (this.Prefs().Batch())
        {
            Scene.FindObjectOfType<ObjectsSpawner>()?.SetReward(true);
            var state = Scene.FindObjectOfType<GameStateManager>();
            state?.ResetFreeButtons();
            this.Prefs().SetInt(PrefKeys.MoneyInGame, state?.moneyInGame ?? 0);
        }

        LoadEnding();
    }

    public void LoadEnding() => Scene.FindObjectOfType<LevelLoader>()?.LoadLevel(endingToLoad);
}
