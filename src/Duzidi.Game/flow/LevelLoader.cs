using Duzidi.Platform.Animation;
using Duzidi.Platform.App;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.UI;

namespace Duzidi.Game.Flow;

/// <summary>
/// Every scene change goes through here: fade to black, volume down, a wait, then an asynchronous load that
/// replaces the scene. A name that is not a registered scene is refused before the fade; a failed load reveals
/// the current scene again.
/// </summary>
public sealed class LevelLoader : Component
{
    public float loadTime = 2f;
    public float fadeTime;
    public float loadAudioFade;
    public bool fadeAtStart = true;
    public bool startBlack;
    public Animator? _fade;

    /// <summary>Optional bar on the dark screen; its fill follows the load's progress while the load runs.</summary>
    public Image? progressBar;

    private SceneLoadOperation? _operation;

    /// <summary>The load under way, once the wait is over; null before and when nothing is loading.</summary>
    public SceneLoadOperation? CurrentLoad => _operation;

    protected override void Start()
    {
        ShowProgress(false, 0f);
        if (startBlack)
        {
            _fade?.Play("BlackScreen");
        }

        if (fadeAtStart)
        {
            Invoke(nameof(FadeScreen), fadeTime);
        }
    }

    /// <summary>Starts the change to <paramref name="_name"/>; an unregistered name logs an error and changes nothing.</summary>
    public void LoadLevel(string _name)
    {
        var loader = Engine.TryGetModule<SceneLoader>();
        if (loader == null || !loader.IsRegistered(_name))
        {
            Log.Error($"Level {LogText.Quote(_name)} is not a registered scene; '{Scene.Name}' keeps running.");
            return;
        }

        Time.TimeScale = 1f;
        StartSequence(LoadSequence(loader, _name));
        _fade?.Play("FadeIn");
        Invoke(nameof(FadeAudioOut), loadAudioFade);
    }

    public void FadeScreen() => _fade?.Play("FadeOut");

    public void CloseGame() => Engine.GetService<AppInfo>().Quit();

    private void FadeAudioOut() => GetComponent<CinematicAudioController>()?.SetFadeOut();

    private IEnumerator<Wait> LoadSequence(SceneLoader loader, string name)
    {
        yield return Wait.Seconds(loadTime);
        var op = loader.LoadAsync(name);
        if (op == null)
        {
            Reveal();
            yield break;
        }

        _operation = op;
        while (!op.IsDone)
        {
            ShowProgress(true, op.Progress);
            yield return Wait.Frame;
        }

        if (op.Failed)
        {
            Reveal();
        }
    }

    /// <summary>A load that did not switch scenes: the level shows again and its sound comes back.</summary>
    private void Reveal()
    {
        _operation = null;
        ShowProgress(false, 0f);
        FadeScreen();
        GetComponent<CinematicAudioController>()?.ResumeFadeIn();
    }

    private void ShowProgress(bool visible, float progress)
    {
        if (progressBar == null)
        {
            return;
        }

        progressBar.fillAmount = Math.Clamp(progress, 0f, 1f);
        progressBar.SceneObject.SetActive(visible);
    }
}
