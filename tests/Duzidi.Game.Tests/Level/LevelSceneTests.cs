/*
 * Checks that the generated house can be played to its end: stairs and important places can be
 * walked to, there is enough money, each lock has an obtainable key, and opening the locks loads
 * the ending. The constructor loads the scene, runs one frame and takes its navigation. The plan
 * is built separately from the same DuzidiHouse source and supplies the coordinates, which are
 * then tried against the navigation of the loaded scene.
 */
using System.Numerics;
using Duzidi.Game.Events;
using Duzidi.Game.Hosting;
using Duzidi.Game.Hosting.Autoplay;
using Duzidi.Game.Player;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Navigation;
using Duzidi.Tools.LevelBuilder.Build;
using Duzidi.Tools.LevelBuilder.House;
using Duzidi.Tools.LevelBuilder.Plan;

namespace Duzidi.Game.Tests.Level;

/// <summary>The generated house, loaded through the real loader, baked, and walked by path queries.</summary>
public sealed class LevelSceneTests : IDisposable
{
    private readonly Engine _engine;
    private readonly NavigationSystem _navigation;
    private readonly Scene _scene;
    private readonly BuildingPlan _plan = DuzidiHouse.Plan();

    public LevelSceneTests()
    {
        _engine = GameHost.CreateEngine(new GameHostOptions { Seed = 1, SynchronousLoads = true, ConsoleLog = false });
        _scene = _engine.GetModule<SceneLoader>().LoadNow(DuzidiHouse.SceneName);
        // A single frame runs before the tests look at the level, so the money test counts what
        // the house holds at that early point.
        _engine.Frame(1f / 60f);
        _navigation = _scene.Navigation();
    }

    /// <summary>
    /// Static, because xUnit reads the member data without an instance; it therefore builds a plan
    /// of its own. Names are handed over, and Find turns them back into stairs of _plan.
    /// </summary>
    public static TheoryData<string> StairNames()
    {
        var data = new TheoryData<string>();
        foreach (var stair in DuzidiHouse.Plan().Stairs)
        {
            data.Add(stair.Name);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(StairNames))]
    public void Stairs_CarryAPathFromFootToLanding_WithinTheWell(string name)
    {
        var stair = Find(name);
        // The middle of the flight across its direction of climb: a stair rising along X is
        // centred on Z, and the other way round.
        var across = stair.Ascent is Heading.PlusX or Heading.MinusX ? stair.Rect.CenterZ : stair.Rect.CenterX;
        // Start and goal lie half a flat in from each end of the stair, so both points are on
        // level ground, the first on the lower floor and the second one storey up.
        var foot = StairBuilder.Place(stair, Dimensions.StairFlat * 0.5f, across, Dimensions.FloorY(stair.LowerLevel));
        var landing = StairBuilder.Place(stair, StairBuilder.Length(stair) - (Dimensions.StairFlat * 0.5f), across, Dimensions.FloorY(stair.LowerLevel + 1));
        var path = new NavPath();

        Assert.Equal(NavPathStatus.Complete, _navigation.CalculatePath(foot, landing, path));
        var length = Length(path);
        Assert.True(MathF.Abs(path.End.Y - landing.Y) < 0.3f, $"ends at {path.End}, landing at {landing}");
        // Only the flight itself is this short; a detour by another stair would be several times longer.
        Assert.True(length is > 6.5f and < 9f, $"{length} long through {path.CornerCount} corners from {foot} to {landing}");
    }

    [Fact]
    public void EveryCheckpointItemSpotAndCreatureStart_IsReachable_FromThePlayerStart()
    {
        var start = Anchor(AnchorKind.PlayerStart);
        var levels = new HashSet<int>();
        var path = new NavPath();
        // A query of its own lets each call pass the search box, which the stair test leaves to
        // CalculatePath.
        var query = new NavQuery(_navigation.Mesh!);
        foreach (var a in _plan.Anchors)
        {
            if (a.Kind is not (AnchorKind.CheckPoint or AnchorKind.ItemPosition or AnchorKind.CreatureStart))
            {
                continue;
            }

            var goal = new Vector3(a.X, Dimensions.FloorY(a.Level) + a.Height, a.Z);
            // Searching no more than a storey's height keeps a point from snapping to the floor above.
            var status = query.FindPath(start, goal, path, new Vector3(1.5f, 1.2f, 1.5f));
            // The mesh lies on the floor, not on the furniture, so the path may end beside the
            // item. For one standing 0.9 high, an end 0.8 to the side on the same storey passes,
            // while 1.3 to the side or an end on another storey fails.
            if (a.Kind == AnchorKind.ItemPosition && a.Height > 0.5f)
            {
                // Items on furniture are reached from beside it, within arm's length.
                var reach = new Vector2(path.End.X - goal.X, path.End.Z - goal.Z).Length();
                Assert.True(status != NavPathStatus.Invalid && reach < 1.2f && MathF.Abs(path.End.Y - Dimensions.FloorY(a.Level)) < 0.3f, $"{a.Name}: {status}, ends at {path.End}");
            }
            else
            {
                Assert.True(status == NavPathStatus.Complete, $"{a.Name} on storey {a.Level}: {status}, ends at {path.End}");
            }

            levels.Add(a.Level);
        }

        // Shows that anchors of all three storeys were really tested; a storey without any would
        // otherwise pass unnoticed.
        Assert.Equal([DuzidiHouse.Cellar, DuzidiHouse.Ground, DuzidiHouse.Upper], levels.Order());
    }

    [Fact]
    public void Level_HoldsMoreMoneyThanTheRichestModeKeeps_AndOneHidingSpotOfEachFurnitureKind()
    {
        var money = new List<Money>();
        _scene.FindObjectsOfType(money);
        // Money bags carry the Money component too, so the tag separates the coins. 150 is the
        // number the richest mode keeps.
        Assert.True(money.FindAll(m => m.CompareTag("Money")).Count >= 150, $"{money.Count} money objects");
        Assert.Contains(money, m => m.CompareTag("MoneyBag"));

        var spots = new List<HideSpot>();
        _scene.FindObjectsOfType(spots);
        foreach (var kind in (int[])[1, 2, 3])
        {
            Assert.Contains(spots, s => s.furnituteLayer == kind);
        }
    }

    [Fact]
    public void EveryExitLock_HasItsKey_OnSeveralStartSpotsOrBehindAPuzzle()
    {
        var locks = new List<LockEvent>();
        var items = new List<Item>();
        var spots = new List<RandomPosition>();
        _scene.FindObjectsOfType(locks);
        _scene.FindObjectsOfType(items);
        _scene.FindObjectsOfType(spots);
        var keypad = _scene.FindObjectOfType<CombinationMinigame>()!;
        var safe = _scene.FindObjectOfType<SafeMinigame>()!;

        // The exit counts down by locksAmount, so it has to agree with the number of locks placed
        // in the scene.
        Assert.Equal(_scene.FindObjectOfType<Exit>()!.locksAmount, locks.Count);
        foreach (var l in locks)
        {
            var key = Assert.Single(items, i => i._name == l.keyName);
            // A key counts as behind a puzzle when the event of the keypad or of the safe guards
            // the place where it lies.
            var behind = PuzzleClues.Guards(keypad._event, key.Transform.Position) || PuzzleClues.Guards(safe.unlockEvent, key.Transform.Position);
            var starts = spots.FindAll(s => s._itemName == l.keyName && s.CompareTag("ItemPosition")).Count;
            // A guarded key must have no start spots, since a spot elsewhere could put it outside
            // its puzzle. A loose key needs at least two, so that its place can vary: one spot
            // fails in either case.
            Assert.True(behind ? starts == 0 : starts >= 2, $"{l.keyName}: {starts} start spots, behind a puzzle: {behind}");
            Assert.False(string.IsNullOrEmpty(l.keyRequestText));
        }
    }

    [Fact]
    public void RemovingEveryLock_LoadsTheEnding()
    {
        var exit = _scene.FindObjectOfType<Exit>()!;
        var sink = new MemoryLogSink();
        _engine.Log.AddSink(sink);
        // Copied first, so the number of rounds stays fixed whatever RemoveLock does to the field.
        var locks = exit.locksAmount;
        for (var i = 0; i < locks; i++)
        {
            exit.RemoveLock(1);
        }

        // Allows up to 600 frames, ten seconds, for the ending to load. The current scene is read
        // from the engine each time, because _scene still refers to the house.
        for (var i = 0; i < 600 && _engine.Scene!.Name != "Ending"; i++)
        {
            _engine.Frame(1f / 60f);
        }

        Assert.True(_engine.Scene!.Name == "Ending", string.Join("\n", sink.Lines.Select(l => l.Message)));
    }

    public void Dispose() => _engine.Dispose();

    private Stair Find(string name)
    {
        foreach (var s in _plan.Stairs)
        {
            if (s.Name == name)
            {
                return s;
            }
        }

        throw new ArgumentException(name);
    }

    /// <summary>
    /// Returns the first anchor of the kind at floor level, leaving out the anchor's own height,
    /// and throws if the plan has none.
    /// </summary>
    private Vector3 Anchor(AnchorKind kind)
    {
        foreach (var a in _plan.Anchors)
        {
            if (a.Kind == kind)
            {
                return new Vector3(a.X, Dimensions.FloorY(a.Level), a.Z);
            }
        }

        throw new ArgumentException(kind.ToString());
    }

    /// <summary>
    /// Adds up the straight pieces from the start through each corner: from (0,0,0) by (3,0,0) to
    /// (3,0,4) is 3 + 4 = 7. A path without corners has length 0.
    /// </summary>
    private static float Length(NavPath path)
    {
        var length = 0f;
        var from = path.Start;
        foreach (var corner in path.Corners)
        {
            length += Vector3.Distance(from, corner);
            from = corner;
        }

        return length;
    }
}
