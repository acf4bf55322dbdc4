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
    private LoadRoutine? _load;
    private SequenceHandle _loadRun;

    /// <summary>The load under way, once the wait is over; null before and when nothing is loading.</summary>
    public SceneLoadOperation? CurrentLoad => _operation;

    protected override void Start()
    {
        _load = new LoadRoutine(this);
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
        StartLoad(loader, _name);
        _fade?.Play("FadeIn");
        Invoke(nameof(FadeAudioOut), loadAudioFade);
    }

    public void FadeScreen() => _fade?.Play("FadeOut");

    public void CloseGame() => Engine.GetService<AppInfo>().Quit();

    private void FadeAudioOut() => GetComponent<CinematicAudioController>()?.SetFadeOut();

    // One routine serves every load (starting one then allocates nothing); one started while another runs gets its own.
    private void StartLoad(SceneLoader loader, string name)
    {
        if (_loadRun.IsRunning)
        {
            StartSequence(new LoadRoutine(this).Restart(loader, name));
            return;
        }

        _load ??= new LoadRoutine(this);
        _loadRun = StartSequence(_load.Restart(loader, name));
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

    /// <summary>
    /// The load's timed steps as a routine that can be started again: wait <see cref="loadTime"/>, start the
    /// asynchronous load, then follow its progress each frame; a refused or failed load reveals the scene again.
    /// </summary>
    private sealed class LoadRoutine : Routine
    {
        private const int Ended = 3;
        private readonly LevelLoader _owner;
        private SceneLoader? _loader;
        private string _name = string.Empty;
        private SceneLoadOperation? _op;

        public LoadRoutine(LevelLoader owner) => _owner = owner;

        public LoadRoutine Restart(SceneLoader loader, string name)
        {
            _loader = loader;
            _name = name;
            _op = null;
            Reset();
            return this;
        }

        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    Step = 1;
                    Current = Wait.Seconds(_owner.loadTime);
                    return true;
                case 1:
                    _op = _loader!.LoadAsync(_name);
                    if (_op == null)
                    {
                        Step = Ended;
                        _owner.Reveal();
                        return false;
                    }

                    _owner._operation = _op;
                    Step = 2;
                    return Follow();
                case 2:
                    return Follow();
                default:
                    return false;
            }
        }

        private bool Follow()
        {
            if (!_op!.IsDone)
            {
                _owner.ShowProgress(true, _op.Progress);
                Current = Wait.Frame;
                return true;
            }

            Step = Ended;
            if (_op.Failed)
            {
                _owner.Reveal();
            }

            return false;
        }
    }
}
