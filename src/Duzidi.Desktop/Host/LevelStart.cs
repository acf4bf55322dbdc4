using Duzidi.Game.Flow;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;

namespace Duzidi.Desktop.Host;

/// <summary>Starts the level from whatever scene runs, the way the menu's Play does (for timing runs).</summary>
public static class LevelStart
{
    public const string LevelScene = "Duzidi";

    /// <summary>Through the scene's <see cref="LevelLoader"/> (fade, wait, asynchronous load) when it has one, else at once.</summary>
    public static void Request(Engine engine)
    {
        var loader = engine.Scene?.FindObjectOfType<LevelLoader>();
        if (loader != null)
        {
            loader.LoadLevel(LevelScene);
        }
        else
        {
            engine.GetModule<SceneLoader>().LoadAsync(LevelScene);
        }
    }
}
