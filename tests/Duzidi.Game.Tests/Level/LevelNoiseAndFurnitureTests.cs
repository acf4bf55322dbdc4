/*
 * Plays the generated house with both stalkers active and checks what draws them to a place, how
 * their voices carry through walls, and how drawers, doors and furniture move and sound. xUnit
 * builds a new instance for each test case, so the constructor gives each one its own engine, and
 * Dispose releases it. Calls are observed in two ways: by a "Called -> name" line in the log sink
 * and by the stalker's currentCheckpoint. Time passes only through Frames, so each wait is a frame
 * count.
 */
using System.Numerics;
using Duzidi.Game.Entities;
using Duzidi.Game.Flow;
using Duzidi.Game.Hosting;
using Duzidi.Game.Player;
using Duzidi.Game.Sound;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Prefs;
using Duzidi.Tools.LevelBuilder.House;

namespace Duzidi.Game.Tests.Level;

/// <summary>The generated house in mode 1, both stalkers patrolling: the noises that call them and the drawers.</summary>
public sealed class LevelNoiseAndFurnitureTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly Engine _engine;
    private readonly Scene _scene;
    private readonly MemoryLogSink _log = new();
    private readonly PlayerMotor _player;
    private readonly SmartFollower _mirna;
    private readonly SmartFollower _beastGirl;

    public LevelNoiseAndFurnitureTests()
    {
        _engine = GameHost.CreateEngine(new GameHostOptions { Seed = 1, SynchronousLoads = true, ConsoleLog = false });
        // The mode has to be stored before LoadNow, because the setup that follows the load
        // depends on it.
        _engine.GetService<PreferenceStore>().SetInt(PrefKeys.GameMode, 1);
        _scene = _engine.GetModule<SceneLoader>().LoadNow(DuzidiHouse.SceneName);
        Frames(90);
        // The sink is attached after the 90 settling frames, so _log holds nothing from the load
        // or the setup. The DoesNotContain checks rely on that.
        _engine.Log.AddSink(_log);
        _player = _scene.FindObjectOfType<PlayerMotor>()!;
        var spawner = _scene.FindObjectOfType<ObjectsSpawner>()!;
        _mirna = spawner.mirna!;
        _beastGirl = spawner.beastGirl!;
    }

    [Theory]
    [InlineData("Creaking Floor Living Room", "Mirna")]
    [InlineData("Creaking Floor Boiler Room", "Beast Girl")]
    public void CreakingFloor_Creaks_AndCallsTheStalkerOfTheNearestFloor_ToTheBoard(string board, string called)
    {
        // The board's first child is the part that matters here: it carries the creak's
        // AudioSource, and its position becomes the stalker's goal.
        var volume = _scene.Find(board)!.Transform.GetChild(0);
        // The name from the test data picks the stalker expected to answer; the other one becomes
        // the control that must stay uncalled.
        var (stalker, other) = called == _mirna._name ? (_mirna, _beastGirl) : (_beastGirl, _mirna);
        Assert.Equal(SmartFollower.IFollowerStates.Patrol, stalker.currenState);
        var before = stalker.Transform.Position;

        _player.TeleportTo(volume.Position with { Y = volume.Position.Y - 0.25f });
        // Five frames are about 0.08 s: long enough for the call to be made, too short for a
        // walking stalker to cover the 0.5 allowed below. A stalker moved straight to the board
        // would exceed it.
        Frames(5);

        Assert.Contains(_log.Lines, l => l.Message == "Called -> " + called);
        Assert.DoesNotContain(_log.Lines, l => l.Message == "Called -> " + other._name);
        Assert.True(volume.SceneObject.GetComponent<AudioSource>()!.IsPlaying, "no creak");

        // Called to the board: it walks there; it is not put there.
        Assert.True(Vector3.Distance(stalker.currentCheckpoint, volume.Position) < 0.01f, $"goal {stalker.currentCheckpoint}");
        Assert.True(Vector3.Distance(stalker.Transform.Position, before) < 0.5f, $"moved from {before} to {stalker.Transform.Position}");
        Assert.NotEqual(volume.Position, other.currentCheckpoint);
    }

    [Fact]
    public void DroppedKey_CallsTheNearestStalker_ToWhereItLands()
    {
        _player.TeleportTo(new Vector3(12f, 0.05f, 14f));
        Frames(5);
        var key = Items().First(i => i._name == ExitAndKeys.Keys[0].Name);
        // The key is put into the player's hand directly, without looking at it or pressing
        // anything. Grab then parents it to the first item reference point, which the check below
        // confirms.
        _scene.FindObjectOfType<PlayerActions>()!.currentItem = key;
        key.Grab();
        Frames(3);
        Assert.Same(_player.itemRefPoints[0], key.Transform.Parent);
        // Neither the teleport nor the grab may have called anyone, otherwise the call awaited
        // after Release could come from them and not from the landing.
        Assert.DoesNotContain(_log.Lines, l => l.Message.StartsWith("Called -> ", StringComparison.Ordinal));

        key.Release();
        // Waits at most 180 frames, or three seconds, for the key to fall, and stops on the first
        // frame whose log holds the call.
        for (var i = 0; i < 180 && !_log.Lines.Any(l => l.Message == "Called -> Mirna"); i++)
        {
            Frames(1);
        }

        Assert.Contains(_log.Lines, l => l.Message == "Called -> Mirna");
        // Key and goal are compared on X and Z alone, so a difference in height between them does
        // not count.
        var landed = new Vector2(key.Transform.Position.X, key.Transform.Position.Z);
        var goal = new Vector2(_mirna.currentCheckpoint.X, _mirna.currentCheckpoint.Z);
        Assert.True(Vector2.Distance(landed, goal) < 0.5f, $"key at {key.Transform.Position}, Mirna goes to {_mirna.currentCheckpoint}");
    }

    [Fact]
    public void Drawers_OpenAndClose_ThroughThePlayersInteraction()
    {
        var drawers = _scene.Find("Hall Drawers")!;
        var furniture = drawers.GetComponent<InteractiveFurniture>()!;
        var drawer = FindChild(drawers.Transform, "Drawer");
        // The closed position is recorded before any interaction; both the slide and the return
        // are measured against it.
        var shut = drawer.Position;

        // Facing the front of the chest from a step away, looking down at its drawers.
        var front = drawers.Transform.Position + (drawers.Transform.Forward * 1.1f);
        _player.TeleportTo(front with { Y = 0.05f });
        // The player stands on the side the chest's Forward points to, so the view has to turn 180
        // degrees from the chest's own heading to look back at it. A negative camY looks down.
        _player.camX = drawers.Transform.EulerAngles.Y + 180f;
        _player.camY = -45f;
        Frames(30);
        var actions = _scene.FindObjectOfType<PlayerActions>()!;
        // The prompt shows that the view has landed on the drawers. Without this check a bad aim
        // would surface later as a drawer that does not open.
        Assert.Equal("Open...", actions.infoText?.text);

        actions.TouchObject();
        Frames(40);
        Assert.True(furniture.isOpen);
        // The dot product keeps the part of the movement that runs along the chest's Forward. A
        // drawer that slid 0.3 straight out gives 0.3, one that slid sideways gives 0, and one
        // pushed inwards gives a negative number.
        var slid = Vector3.Dot(drawer.Position - shut, drawers.Transform.Forward);
        Assert.InRange(slid, 0.25f, 0.35f);

        actions.TouchObject();
        Frames(40);
        Assert.False(furniture.isOpen);
        Assert.True(Vector3.Distance(drawer.Position, shut) < 0.01f, $"{drawer.Position} after closing, {shut} shut");
    }

    [Fact]
    public void HauntedCupboard_ReleasesACaller_ThatCallsTheNearestStalkerToIt()
    {
        var cupboard = _scene.Find("Dining Cupboard")!.Transform.GetChild(0).SceneObject.GetComponent<InteractiveFurniture>()!;
        // Set by hand, because mode 1 haunts no furniture of its own.
        cupboard.isHaunted = true;

        cupboard.Interact();
        // After five frames the caller exists and the cupboard has lost its haunting, but no call
        // has gone out yet: the call comes with a delay, within the 60 frames that follow.
        Frames(5);
        var caller = _scene.Find("Caller");
        Assert.NotNull(caller);
        Assert.True(Vector3.Distance(caller.Transform.Position, cupboard.Transform.Position) < 0.01f);
        Assert.False(cupboard.isHaunted);
        Assert.DoesNotContain(_log.Lines, l => l.Message.StartsWith("Called -> ", StringComparison.Ordinal));

        Frames(60);
        Assert.Contains(_log.Lines, l => l.Message == "Called -> Mirna");
        Assert.True(Vector3.Distance(_mirna.currentCheckpoint, cupboard.Transform.Position) < 0.01f);
        // By now 305 frames, a little over five seconds, have passed since the interaction, and
        // the caller must have removed itself.
        Frames(240);
        Assert.Null(_scene.Find("Caller"));
    }

    [Fact]
    public void StalkersTrap_SlowsThePlayerWhoStepsOnIt_AndCallsTheStalker()
    {
        _mirna.PlaceTrap();
        Frames(2);
        var trap = _scene.Find("Stalker Trap")!;
        // The trap is looked for near the stalker that placed it, by distance on the floor plan
        // and without regard to height.
        Assert.True(Vector2.Distance(new Vector2(trap.Transform.Position.X, trap.Transform.Position.Z), new Vector2(_mirna.Transform.Position.X, _mirna.Transform.Position.Z)) < 1f);

        _player.TeleportTo(trap.Transform.Position + new Vector3(0f, 0.05f, 0f));
        Frames(5);

        Assert.Equal(0.25f, _player.stunSpeed);
        Assert.Contains(_log.Lines, l => l.Message == "Called -> Mirna");
    }

    [Fact]
    public void StalkersVoices_AreMuffledByTheWallsBetween_AndClearInTheSameRoom()
    {
        var occlusion = _beastGirl.GetComponent<SoundOcclusion>()!;
        Assert.Contains(_beastGirl.voiceSource, occlusion.passSounds);
        Assert.Contains(_beastGirl.hammerHit, occlusion.passSounds);
        Assert.True(occlusion.occlusionCount >= 2, $"{occlusion.occlusionCount} obstacles from the ground floor");
        // Each obstacle takes a fixed share off the volume, and the clamp stops it at silence.
        // With a reduction of 0.2, for example, three obstacles would leave 1 - 0.6 = 0.4, and six
        // would leave 0. The comparison is rounded to three decimals.
        Assert.Equal(Math.Clamp(1f - (occlusion.reductionPerOcclusion * occlusion.occlusionCount), 0f, 1f), _beastGirl.voiceSource!.Volume, 3);

        // Standing 0.8 from the stalker leaves no wall between them. The 40 frames give the
        // occlusion time to count again and the volume time to return to full.
        _player.TeleportTo(_beastGirl.Transform.Position + new Vector3(0f, 0.05f, 0.8f));
        Frames(40);
        Assert.Equal(0, occlusion.occlusionCount);
        Assert.Equal(1f, _beastGirl.voiceSource.Volume);
    }

    [Fact]
    public void EveryDoorAndPieceOfFurniture_PlaysSoundsOfItsOwn()
    {
        var doors = _scene.FindObjectsOfType<DoorScripts>();
        var furniture = _scene.FindObjectsOfType<InteractiveFurniture>();
        // Both lists must hold something, or the loops below would pass without checking a single
        // sound.
        Assert.NotEmpty(doors);
        Assert.NotEmpty(furniture);
        foreach (var door in doors)
        {
            var at = $"{door.SceneObject.Name} at {door.Transform.Position}";
            AssertOwnSounds(door.Transform, at, (door.openClip, "door_open"), (door.closeClip, "door_close"), (door.lockClip, "door_locked"));
        }

        foreach (var piece in furniture)
        {
            Assert.True(piece.openSource != null && piece.closeSource != null, $"{piece.SceneObject.Name} at {piece.Transform.Position} has no sound");
            // Doors are held to fixed clip names, but furniture passes in the name of the clip it
            // already has. For furniture the name check therefore demands just that a clip exists;
            // the comparison after it demands that opening and closing differ.
            AssertOwnSounds(piece.Transform, piece.SceneObject.Name, (piece.openSource, piece.openSource.Clip?.Name), (piece.closeSource, piece.closeSource.Clip?.Name));
            Assert.NotSame(piece.openSource.Clip, piece.closeSource.Clip);
        }
    }

    // Each source is set, plays its own clip, is not shared with another role, and belongs to the same piece.
    private static void AssertOwnSounds(Transform owner, string at, params (AudioSource? Source, string? Clip)[] sounds)
    {
        for (var i = 0; i < sounds.Length; i++)
        {
            var (source, clip) = sounds[i];
            Assert.True(source != null, $"{at}: sound {i} is missing");
            Assert.True(clip != null && source.Clip?.Name == clip, $"{at}: sound {i} plays {source.Clip?.Name ?? "nothing"}, not {clip}");
            Assert.True(source.Transform.IsChildOf(owner), $"{at}: sound {i} belongs to {source.SceneObject.Name}");
            // Compares each source with those before it, which covers each pair once: for three
            // sounds the pairs are 1-0, 2-0 and 2-1.
            for (var j = 0; j < i; j++)
            {
                Assert.NotSame(sounds[j].Source, source);
            }
        }
    }

    public void Dispose() => _engine.Dispose();

    private List<Item> Items()
    {
        var items = new List<Item>();
        _scene.FindObjectsOfType(items);
        return items;
    }

    /// <summary>
    /// Searches direct children and returns the first match. It throws when there is none, so a
    /// renamed part fails at the lookup and not later on a null.
    /// </summary>
    private static Transform FindChild(Transform parent, string name)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            if (parent.GetChild(i).SceneObject.Name == name)
            {
                return parent.GetChild(i);
            }
        }

        throw new ArgumentException(name);
    }

    /// <summary>
    /// Advances the game by n fixed steps of 1/60 s, so 60 frames make one second whatever the
    /// speed of the machine.
    /// </summary>
    private void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            _engine.Frame(Dt);
        }
    }
}
