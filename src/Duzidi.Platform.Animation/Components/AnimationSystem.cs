using Duzidi.Platform.Content;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Animation;

/// <summary>
/// The scene's animation pass: after every per-frame step it advances each enabled <see cref="Animator"/> in the order
/// they were enabled; after every late step it refreshes the skinned meshes. Register it with
/// <see cref="Register"/>. Animators enabled during the pass first move in the next frame.
/// </summary>
public sealed class AnimationSystem : SceneSystem
{
    private readonly List<Animator?> _animators = new();
    private readonly List<SkinnedMeshRenderer?> _skinned = new();
    private bool _iterating;
    private int _holes;

    /// <summary>After navigation, before graphics.</summary>
    public override int Order => 50;

    /// <summary>Enabled animators.</summary>
    public int AnimatorCount
    {
        get
        {
            var n = 0;
            foreach (var a in _animators)
            {
                n += a is null ? 0 : 1;
            }

            return n;
        }
    }

    /// <summary>Adds the system to every scene the engine creates from now on, and lets scene files write curves.</summary>
    public static void Register(Engine engine)
    {
        engine.AddSceneSystem(_ => new AnimationSystem());
        ValueConverters.Register(typeof(AnimationCurve), static e =>
        {
            try
            {
                return AnimationCurveReader.Read(e);
            }
            catch (AnimationDataException ex)
            {
                throw new FormatException(ex.Message, ex);
            }
        });
    }

    internal void Add(Animator animator) => AddTo(_animators, animator);

    internal void Remove(Animator animator) => RemoveFrom(_animators, animator);

    internal void Add(SkinnedMeshRenderer renderer) => AddTo(_skinned, renderer);

    internal void Remove(SkinnedMeshRenderer renderer) => RemoveFrom(_skinned, renderer);

    protected override void AfterUpdate(float dt)
    {
        _iterating = true;
        var count = _animators.Count;
        for (var i = 0; i < count; i++)
        {
            var a = _animators[i];
            if (a is null)
            {
                continue;
            }

            try
            {
                a.Step(dt);
            }
            catch (Exception ex)
            {
                Scene.Engine.ReportException(a, ex);
            }
        }

        _iterating = false;
        Compact();
    }

    protected override void AfterLateUpdate(float dt)
    {
        _iterating = true;
        for (var i = 0; i < _skinned.Count; i++)
        {
            _skinned[i]?.Refresh();
        }

        _iterating = false;
        Compact();
    }

    private void AddTo<T>(List<T?> list, T item)
        where T : class
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }

    private void RemoveFrom<T>(List<T?> list, T item)
        where T : class
    {
        var i = list.IndexOf(item);
        if (i < 0)
        {
            return;
        }

        if (_iterating)
        {
            // Keep indices stable during a pass; holes are closed afterwards.
            list[i] = null;
            _holes++;
        }
        else
        {
            list.RemoveAt(i);
        }
    }

    private void Compact()
    {
        if (_holes == 0)
        {
            return;
        }

        _animators.RemoveAll(static a => a is null);
        _skinned.RemoveAll(static s => s is null);
        _holes = 0;
    }
}
