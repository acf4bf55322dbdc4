using System.Numerics;
using Duzidi.Game.Events;
using Duzidi.Game.Hosting;
using Duzidi.Game.Hosting.Autoplay;
using Duzidi.Game.Player;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Navigation;
using Duzidi.Platform.Physics;
using Duzidi.Platform.Prefs;
using Duzidi.Tools.LevelBuilder.House;

namespace Duzidi.Game.Tests.Level;

/// <summary>
/// The level as the game starts it, in every mode and for many seeds (keys on the spots drawn for them, the mode's
/// removals and thinning done), walked by path queries from the player's start: every lock, every puzzle button and
/// every key can be reached, and a key behind a puzzle only once the puzzle has been solved through its own input.
/// </summary>
public sealed class EscapabilityTests : IClassFixture<EscapabilityTests.Level>
{
    private const int SeedsPerMode = 4;
    private const float Reach = 1.3f;

    private readonly Level _level;

    public EscapabilityTests(Level level)
    {
        _level = level;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EveryLockKeyAndPuzzle_IsReachableFromTheStart_ForManySeeds(int mode)
    {
        for (var seed = 1UL; seed <= SeedsPerMode; seed++)
        {
            var scene = _level.Start(mode, seed);
            var at = $"mode {mode}, seed {seed}";
            var locks = scene.FindObjectsOfType<LockEvent>();
            var keypads = scene.FindObjectsOfType<CombinationMinigame>();
            var safes = scene.FindObjectsOfType<SafeMinigame>();
            Assert.Equal(ExitAndKeys.Keys.Length, locks.Length);
            Assert.NotEmpty(keypads);
            Assert.NotEmpty(safes);

            foreach (var l in locks)
            {
                _level.AssertReachable(l.SceneObject, $"{at}: {l.SceneObject.Name}");
            }

            foreach (var keypad in keypads)
            {
                foreach (var button in keypad.buttons)
                {
                    _level.AssertReachable(button.SceneObject, $"{at}: keypad {button.SceneObject.Name}");
                }
            }

            foreach (var safe in safes)
            {
                foreach (var dial in safe.buttons)
                {
                    _level.AssertReachable(dial, $"{at}: safe {dial.Name}");
                }
            }

            var guarded = 0;
            foreach (var l in locks)
            {
                var key = Assert.Single(scene.FindObjectsOfType<Item>(), i => i._name == l.keyName);
                var where = $"{at}: {key._name} at {key.Transform.Position}";
                var keypad = Array.Find(keypads, k => PuzzleClues.Guards(k._event, key.Transform.Position));
                var safe = Array.Find(safes, s => PuzzleClues.Guards(s.unlockEvent, key.Transform.Position));
                if (keypad != null || safe != null)
                {
                    guarded++;
                    Assert.False(_level.InSight(key.SceneObject, out _), $"{where}: can be taken before its puzzle is solved");
                    if (keypad != null)
                    {
                        SolveKeypad(scene, keypad);
                    }
                    else
                    {
                        SolveSafe(scene, safe!);
                    }

                    Assert.True(_level.InSight(key.SceneObject, out var met), $"{where}: still out of sight once its puzzle is solved ({met})");
                }

                _level.AssertReachable(key.SceneObject, where);
            }

            Assert.True(guarded >= 1, $"{at}: no exit key lies behind a puzzle");
        }
    }

    [Fact]
    public void EveryStartSpotOfALooseKey_IsReachableFromTheStart()
    {
        var scene = _level.Start(1, 1);
        var spots = scene.FindObjectsOfType<RandomPosition>();
        foreach (var name in ExitAndKeys.LooseKeys)
        {
            var mine = Array.FindAll(spots, s => s._itemName == name && s.CompareTag("ItemPosition"));
            Assert.True(mine.Length >= 2, $"{name} has {mine.Length} start spots");
            foreach (var spot in mine)
            {
                _level.AssertReachable(spot.SceneObject, $"{name} on {spot.SceneObject.Name}");
            }
        }
    }

    /// <summary>Enters the code the flowers show, one button press at a time.</summary>
    private static void SolveKeypad(Scene scene, CombinationMinigame keypad)
    {
        Assert.True(PuzzleClues.TryReadKeypadCode(scene, out var code));
        foreach (var c in code)
        {
            Assert.NotNull(PuzzleClues.ButtonFor(keypad, c));
            keypad.Digit(c.ToString());
        }

        Assert.True(keypad.PasswordFound, $"the flowers' code {code} does not open the keypad");
    }

    /// <summary>Turns each dial to the position the note on show gives it.</summary>
    private static void SolveSafe(Scene scene, SafeMinigame safe)
    {
        var targets = new int[4];
        Assert.True(PuzzleClues.TryReadSafeTargets(scene, targets));
        for (var slot = 0; slot < targets.Length; slot++)
        {
            Assert.NotNull(PuzzleClues.DialFor(safe, slot));
            for (var turn = 0; turn < targets[slot]; turn++)
            {
                safe.Digit(slot);
            }
        }

        Assert.True(safe.IsOpen, $"the note's dials {string.Join("", targets)} do not open the safe");
    }

    /// <summary>One engine for all the starts; each start loads the level afresh with its mode and seed.</summary>
    public sealed class Level : IDisposable
    {
        private Engine? _engine = GameHost.CreateEngine(new GameHostOptions { Seed = 1, SynchronousLoads = true, ConsoleLog = false });
        private readonly BotPaths _paths = new();
        private readonly NavPath _path = new();
        private Scene? _scene;
        private Vector3 _start;
        private float _eyeHeight;
        private PlayerActions? _actions;

        /// <summary>The level after its setup has run (the mode applied, money thinned out, revives handed over).</summary>
        public Scene Start(int mode, ulong seed)
        {
            var engine = _engine!;
            engine.Random = new GameRandom(seed);
            engine.GetService<PreferenceStore>().SetInt(PrefKeys.GameMode, mode);
            _scene = engine.GetModule<SceneLoader>().LoadNow(DuzidiHouse.SceneName);
            for (var i = 0; i < 80; i++)
            {
                engine.Frame(1f / 60f);
            }

            var player = _scene.FindObjectOfType<PlayerMotor>()!;
            _start = player.Transform.Position;
            _eyeHeight = player.mainCam!.Position.Y - _start.Y;
            _actions = _scene.FindObjectOfType<PlayerActions>();
            Assert.Equal(0, engine.ExceptionCount);
            return _scene;
        }

        /// <summary>A walk from the start ends within arm's reach of the target (path status Complete).</summary>
        public void AssertReachable(SceneObject target, string what)
        {
            var aim = AimPoint(target);
            var status = _paths.Find(_scene!.Navigation(), _start, BotPaths.StandFor(aim), _path);
            var eye = Stop(aim) + new Vector3(0f, _eyeHeight, 0f);
            Assert.True(
                status == NavPathStatus.Complete && BotWalker.FlatDistance(_path.End, aim) <= Reach && Vector3.Distance(eye, aim) <= _actions!.interactLenght,
                $"{what}: {status}, the walk ends at {_path.End}, the target is at {aim}");
        }

        /// <summary>The interaction ray from where the walk to the target ends meets the target first; else what it meets.</summary>
        public bool InSight(SceneObject target, out string met)
        {
            var aim = AimPoint(target);
            _paths.Find(_scene!.Navigation(), _start, BotPaths.StandFor(aim), _path);
            var eye = Stop(aim) + new Vector3(0f, _eyeHeight, 0f);
            var physics = _scene!.Physics();
            physics.Flush();
            var seen = physics.Raycast(eye, Vector3.Normalize(aim - eye), out var hit, _actions!.interactLenght, _actions.interactionMask);
            met = seen ? $"the ray from {eye} meets {hit.SceneObject.Name} at {hit.Point}" : $"the ray from {eye} meets nothing";
            return seen && IsWithin(hit.SceneObject, target);
        }

        /// <summary>Ends the engine and lets go of its last level (the soak after the parallel tests weighs the whole heap).</summary>
        public void Dispose()
        {
            _engine?.Dispose();
            _engine = null;
            _paths.Forget();
            _scene = null;
            _actions = null;
        }

        /// <summary>Where a player walking the path stops: the first point within arm's reach of the target, else its end.</summary>
        private Vector3 Stop(Vector3 aim)
        {
            var from = _path.Start;
            foreach (var corner in _path.Corners)
            {
                var length = Vector3.Distance(from, corner);
                for (var s = 0f; s < length; s += 0.1f)
                {
                    var p = Vector3.Lerp(from, corner, s / length);
                    if (BotWalker.FlatDistance(p, aim) <= Reach)
                    {
                        return p;
                    }
                }

                from = corner;
            }

            return _path.End;
        }

        private static Vector3 AimPoint(SceneObject target)
        {
            var collider = target.GetComponent<Collider>();
            return collider != null ? target.Transform.TransformPoint(collider.Center) : target.Transform.Position;
        }

        private static bool IsWithin(SceneObject candidate, SceneObject target)
        {
            for (var t = candidate.Transform; t != null; t = t.Parent)
            {
                if (ReferenceEquals(t.SceneObject, target))
                {
                    return true;
                }
            }

            return false;
        }
    }
}
