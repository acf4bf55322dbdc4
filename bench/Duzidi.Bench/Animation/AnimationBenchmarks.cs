using System.Numerics;
using BenchmarkDotNet.Attributes;
using Duzidi.Platform.Animation;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;

namespace Duzidi.Bench.Animation;

/// <summary>
/// Twenty generated stalkers walking with a look-at and a hand goal each frame: the whole animation pass through the
/// engine (pose, events, IK, skinning), and the pure playback plus IK without scene objects.
/// </summary>
[MemoryDiagnoser]
public class AnimationBenchmarks
{
    private const int Count = 20;
    private Engine _engine = null!;
    private AnimatorRuntime[] _runtimes = null!;
    private HumanoidIk _ik = null!;
    private float _time;

    [GlobalSetup]
    public void Setup()
    {
        var library = new AnimationLibrary(Path.Combine(ContentPaths.Find(), "animation"));
        var controller = library.LoadController("Stalker");

        _engine = new Engine(Log.Silent(), 1);
        AnimationSystem.Register(_engine);
        var scene = _engine.CreateScene("Animation");
        for (var i = 0; i < Count; i++)
        {
            var obj = scene.CreateObject("Stalker" + i);
            obj.Transform.Position = new Vector3(i * 2f, 0f, 0f);
            obj.AddComponent<GeneratedRig>().Kind = RigCatalog.Stalker;
            obj.AddComponent<Animator>().Controller = controller;
            obj.AddComponent<Aim>().Phase = i * 0.37f;
        }

        _engine.SetScene(scene);

        var skeleton = RigCatalog.Get(RigCatalog.Stalker).Skeleton;
        _ik = new HumanoidIk(skeleton);
        _runtimes = new AnimatorRuntime[Count];
        for (var i = 0; i < Count; i++)
        {
            _runtimes[i] = new AnimatorRuntime(controller, skeleton);
            _runtimes[i].SetFloat("Move", (i % 5) / 4f);
        }

        // Warm every path (bindings, event delegates, transitions) before measuring.
        for (var i = 0; i < 300; i++)
        {
            _engine.Frame(1f / 60f);
            PureFrame();
        }
    }

    /// <summary>One engine frame of the twenty characters: animate, IK, skin.</summary>
    [Benchmark]
    public void SceneFrame() => _engine.Frame(1f / 60f);

    /// <summary>Playback and IK of twenty poses, without scene objects or skinning.</summary>
    [Benchmark]
    public void PureFrame()
    {
        _time += 1f / 60f;
        var look = new LookAtGoal { Target = new Vector3(MathF.Sin(_time), 1.9f, 3f), Weight = 1f, Body = 0.3f, Head = 1f, Clamp = 0.5f };
        var hand = new HandGoal { Position = new Vector3(0.3f, 1.4f, 0.4f), Rotation = Quaternion.Identity, PositionWeight = 1f, RotationWeight = 0.5f };
        for (var i = 0; i < _runtimes.Length; i++)
        {
            _runtimes[i].Advance(1f / 60f);
            _ik.Solve(_runtimes[i].Pose, look, HandGoal.None, hand);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    /// <summary>Walks at a changing pace and aims its head and right hand at a moving point.</summary>
    private sealed class Aim : Component, IAnimatorIK
    {
        private Animator _animator = null!;

        public float Phase { get; set; }

        protected override void Start() => _animator = GetComponent<Animator>()!;

        protected override void Update()
        {
            Phase += Time.DeltaTime;
            _animator.SetFloat("Move", 0.5f + (0.5f * MathF.Sin(Phase)));
        }

        public void OnAnimatorIK(int layer)
        {
            var p = Transform.Position;
            _animator.SetLookAtPosition(p + new Vector3(MathF.Sin(Phase) * 2f, 1.8f, 3f));
            _animator.SetLookAtWeight(1f, 0.3f, 1f, 0f, 0.5f);
            _animator.SetIKPosition(AvatarIKGoal.RightHand, p + new Vector3(0.35f, 1.3f, 0.45f));
            _animator.SetIKPositionWeight(AvatarIKGoal.RightHand, 1f);
        }
    }
}
