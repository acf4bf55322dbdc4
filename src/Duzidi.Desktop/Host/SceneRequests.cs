using Duzidi.Game.Flow;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;

namespace Duzidi.Desktop.Host;

/// <summary>Scene changes asked for on the command line (--load-after), made the way the game makes its own.</summary>
public static class SceneRequests
{
    /// <summary>Loads each scene whose frame is <paramref name="frame"/>.</summary>
    public static void LoadDue(Engine engine, IReadOnlyList<(int Frame, string Scene)> requests, int frame)
    {
        for (var i = 0; i < requests.Count; i++)
        {
            if (requests[i].Frame == frame)
            {
                Load(engine, requests[i].Scene);
            }
        }
    }

    /// <summary>Through the scene's <see cref="LevelLoader"/> (fade, wait, asynchronous load) when it has one, else at once.</summary>
    public static void Load(Engine engine, string scene)
    {
        var loader = engine.Scene?.FindObjectOfType<LevelLoader>();
        if (loader != null)
        {
            loader.LoadLevel(scene);
        }
        else
        {
            engine.GetModule<SceneLoader>().LoadAsync(scene);
        }
    }
}
