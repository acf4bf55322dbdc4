/*
 * Uses the generated house through a MenuFixture and checks weapons, the item finder, the minimap,
 * portraits and traps from the press of a button to its effect. Each test starts with Load, which
 * stores the mode, loads the scene and fills _motor and _actions. Face then places and aims the
 * player, Prompt tells what the view has found, and TouchObject or UseItem acts on it. Two clocks
 * are in play: Frames and Seconds run the game, while Scheduler.AdvanceSeconds moves the time that
 * ads wait on, even when the game is paused.
 */
using Duzidi.Platform.Animation;
using System.Numerics;
using Duzidi.Game.Entities;
using Duzidi.Game.Flow;
using Duzidi.Game.Guidance;
using Duzidi.Game.Player;
using Duzidi.Game.Tests.Menu;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Input;
using Duzidi.Platform.Navigation;
using Duzidi.Platform.Physics;
using Duzidi.Platform.Prefs;
using Duzidi.Platform.UI;
using Duzidi.Tools.LevelBuilder.House;

namespace Duzidi.Game.Tests.Level;

/// <summary>The generated level's pickups and guidance, each used the way a player would: stand, look, press.</summary>
public sealed class LevelPickupTests : IDisposable
{
    /// <summary>
    /// Floor height of the upper storey. The same number negated is the height of the cellar floor,
    /// where the axe is taken.
    /// </summary>
    private const float Upper = 3.2f;

    private readonly MenuFixture _f = new();
    /// <summary>
    /// Null until Load has run, as is _actions; Face, Take and the tests use both without checking.
    /// </summary>
    private PlayerMotor _motor = null!;
    private PlayerActions _actions = null!;

    public void Dispose() => _f.Dispose();

    private void Load(int mode)
    {
        // Stored before the scene loads, so that the level's setup finds the mode already chosen.
        _f.Prefs.SetInt(PrefKeys.GameMode, mode);
        _f.Engine.GetModule<SceneLoader>().LoadNow(DuzidiHouse.SceneName);
        _f.Frames(3);
        _motor = _f.Scene.FindObjectOfType<PlayerMotor>()!;
        _actions = _f.Scene.FindObjectOfType<PlayerActions>()!;
    }

    /// <summary>Puts the player at <paramref name="stand"/> (feet) and turns the view onto <paramref name="target"/>.</summary>
    private void Face(Vector3 target, Vector3 stand)
    {
        _motor.TeleportTo(stand);
        _f.Frames(2);
        // The angles are worked out from where the camera stands now, and turning may shift it.
        // Four rounds of half a second each correct what the last turn left over.
        for (var i = 0; i < 4; i++)
        {
            var d = target - _motor.mainCam!.Position;
            // Yaw 0 looks along +Z and grows towards +X, so a target straight along +X gives 90
            // degrees.
            _motor.camX = MathF.Atan2(d.X, d.Z) * Angles.Rad2Deg;
            // Pitch is the height difference against the horizontal distance, positive upwards: a
            // target 1 below and 1 ahead gives -45 degrees.
            _motor.camY = MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * Angles.Rad2Deg;
            _f.Seconds(0.5f);
        }
    }

    /// <summary>
    /// Single throws when the name is absent or carried by two items, so a test cannot pick up the
    /// wrong one unnoticed.
    /// </summary>
    private Item ItemNamed(string name) => _f.Scene.FindObjectsOfType<Item>().Single(i => i._name == name);

    private SceneObject Named(string name) => _f.Scene.Find(name) ?? throw new ArgumentException($"no object named '{name}'");

    private string Prompt => _f.Scene.FindWithTag("Info")!.GetComponent<Label>()!.text;

    /// <summary>
    /// Picks a weapon up by looking and pressing. The prompt has to show the item's name first, so
    /// a blocked view or a bad standing place fails before the press. Afterwards the item is the
    /// current weapon and hangs from a parent.
    /// </summary>
    private void Take(Item item, Vector3 stand)
    {
        Face(item.Transform.Position, stand);
        Assert.Equal(item._name, Prompt);
        _actions.TouchObject();
        _f.Frames(2);
        Assert.Same(item, _actions.currentWeapon);
        Assert.NotNull(item.Transform.Parent);
    }

    [Fact]
    public void Gun_TakenWithItsCartridges_ShootsADoll_WhichDropsItsPouch()
    {
        Load(mode: 0);
        var gun = ItemNamed("Gun");
        Take(gun, new Vector3(7.2f, Upper, 2.2f));
        var ammo = gun.GetComponent<Gun>()!;
        Assert.True(_f.Scene.FindObjectOfType<GameStateManager>()!.aimCursor!.ActiveSelf);

        var box = Named("Cartridge Box");
        Face(box.Transform.Position, new Vector3(23.6f, 0f, 3.6f));
        Assert.Equal("Take the cartridges", Prompt);
        _actions.TouchObject();
        // Checked without a frame in between: the cartridges are added and the box disappears
        // within TouchObject itself.
        Assert.Equal(5, ammo.ammoCount);
        Assert.False(box.ActiveSelf);

        // The level has several shootable targets, and the one nearest to this point is the doll
        // the player will face.
        var doll = _f.Scene.FindObjectsOfType<ShootTarget>().MinBy(t => Vector3.Distance(t.Transform.Position, new Vector3(17.65f, Upper, 5.9f)))!;
        // The pouch is a sibling of the doll and not its child, so it can show once the doll is
        // switched off. It is looked up before the shot.
        var pouch = doll.Transform.Parent!.Find("Coin Pouch")!.SceneObject;
        Face(doll.Transform.Position, new Vector3(15f, Upper, 5.9f));
        _actions.UseItem();
        _f.Frames(1);

        Assert.Equal(4, ammo.ammoCount);
        Assert.False(doll.SceneObject.ActiveSelf);
        Assert.True(pouch.ActiveSelf);
        Assert.Equal(0, _f.Engine.ExceptionCount);
    }

    [Fact]
    public void Axe_BreaksTheBoardedCabinet_AndTheSavingsInsideCanBeTaken()
    {
        Load(mode: 1);
        Take(ItemNamed("Axe"), new Vector3(23.3f, -Upper, 6.5f));
        var boards = Named("Boards");
        // Aims at a fixed point on the cabinet front, 1.45 above the floor, from 0.9 away. The
        // savings are later taken from the same spot.
        Face(new Vector3(20.35f, 1.45f, 12f), new Vector3(19.45f, 0f, 12f));
        Assert.Equal("Nailed shut. An axe would get through", Prompt);

        _actions.UseItem();
        _f.Frames(3);

        Assert.False(boards.ActiveSelf);
        Assert.True(boards.Transform.Parent!.Find("Broken Boards")!.SceneObject.ActiveSelf);
        var savings = Named("Hidden Savings");
        var state = _f.Scene.FindObjectOfType<GameStateManager>()!;
        // Read after the boards are broken, so the difference of 10 comes from taking the savings
        // and from nothing earlier.
        var before = state.moneyInGame;
        Face(savings.Transform.Position, new Vector3(19.45f, 0f, 12f));
        _actions.TouchObject();
        Assert.Equal(before + 10, state.moneyInGame);
        Assert.Equal(0, _f.Engine.ExceptionCount);
    }

    [Fact]
    public void RemoteController_PausesTheStalker_AndOnceSpentItsOwnAdRechargesIt()
    {
        Load(mode: 1);
        var item = ItemNamed("Mirna Controller");
        var remote = item.GetComponent<RemoteControllerAI>()!;
        var stalkers = _f.Scene.FindObjectsWithTag("Enemy").Select(e => e.GetComponent<SmartFollower>()!).ToList();
        Take(item, new Vector3(1.3f, 0f, 6.3f));

        _actions.UseItem();
        // Assert.All passes on an empty list, so the count of two is checked first.
        Assert.Equal(2, stalkers.Count);
        Assert.All(stalkers, s => Assert.Equal(SmartFollower.IFollowerStates.Stunned, s.currenState));
        Assert.Equal(RemoteControllerAI.CollarRed, remote.collarMat!.Color);

        // Runs the game past the end of the stun. Both flags must then be down and the collar back
        // from red to green.
        _f.Seconds(15.2f);
        Assert.False(remote.isActive || remote.aiStunned);
        Assert.Equal(RemoteControllerAI.CollarGreen, remote.collarMat.Color);

        _f.Scheduler.AdvanceSeconds(0.5);
        // With the charge spent, using the remote opens an ad and does not stun. After six seconds
        // of scheduler time the remote is active again, and the next use proves it by stunning
        // both stalkers.
        _actions.UseItem();
        Assert.NotNull(_f.Ads.Showing);
        _f.Scheduler.AdvanceSeconds(6);
        _f.Frames(1);
        Assert.True(remote.isActive);

        _actions.UseItem();
        Assert.All(stalkers, s => Assert.Equal(SmartFollower.IFollowerStates.Stunned, s.currenState));
        Assert.Equal(0, _f.Engine.ExceptionCount);
    }

    [Fact]
    public void ItemFinder_FromTheBoard_SendsAGuideToTheMarkerBesideTheChosenItem()
    {
        Load(mode: 0);
        var finder = _f.Scene.FindObjectOfType<ItemFinder>()!;
        Face(new Vector3(0.35f, 0.72f, 16.3f), new Vector3(1.5f, 0f, 16.3f));
        Assert.Equal("Ask the board where things are", Prompt);
        _actions.TouchObject();
        _f.Frames(1);

        var panel = Named("Item Finder Panel");
        var pointer = _f.Engine.GetModule<InputState>();
        Assert.True(panel.ActiveSelf);
        // The open panel stops game time and frees the cursor, so from here on waiting is done
        // through the scheduler.
        Assert.Equal(0f, _f.Engine.Time.TimeScale);
        Assert.Equal(CursorLockMode.None, pointer.CursorLockState);
        // Three keys and three weapons lie loose: more than the five slots show.
        Assert.Equal(6, finder.itemsList.Count);
        var slots = finder.buttons.Select(b => b.GetComponentInChildren<Label>()!.text).ToList();
        Assert.Equal(finder.itemsList.Take(5).Select(i => i._name), slots);
        // Picks a slot showing a weapon. One is sure to be there: five of the six items are shown,
        // so at most one of the three weapons is missing and FindIndex does not return -1.
        var slot = slots.FindIndex(n => n is "Axe" or "Gun" or "Mirna Controller");

        _f.Scheduler.AdvanceSeconds(0.5);
        finder.buttons[slot].GetComponent<Button>()!.Press();
        Assert.True(finder.searchButton!.ActiveSelf);
        finder.searchButton.GetComponent<Button>()!.Press();
        Assert.False(panel.ActiveSelf);
        _f.Frames(1);
        Assert.Equal(0f, _f.Engine.Time.TimeScale); // the ad's card holds the game
        _f.Scheduler.AdvanceSeconds(6);
        _f.Frames(1);
        // Six seconds on the ad has to be closed by hand. Only then does game time run again and
        // the cursor lock, which lets the guide walk.
        _f.Ads.Showing!.Close();
        _f.Frames(2);
        Assert.Equal(1f, _f.Engine.Time.TimeScale);
        Assert.Equal(CursorLockMode.Locked, pointer.CursorLockState);
        // The walker's first child is the guide. Further children appear as it walks, and the
        // footprint check below counts on that.
        var guide = finder.currentWalker!.Transform.GetChild(0);
        var item = ItemNamed(slots[slot]).Transform.Position;
        // Works out the expected goal independently, as the marker nearest to the item, and
        // compares it with the guide's own destination.
        var marker = _f.Scene.FindObjectsWithTag("ItemPos").MinBy(m => Vector3.Distance(m.Transform.Position, item))!;
        Assert.True(Vector3.Distance(marker.Transform.Position, item) < 1.2f, $"{slots[slot]} at {item}, marker at {marker.Transform.Position}");
        Assert.Equal(marker.Transform.Position, guide.SceneObject.GetComponent<NavMeshAgent>()!.Destination);

        var start = guide.Position;
        _f.Seconds(3f);
        Assert.True(Vector3.Distance(start, guide.Position) > 1.5f, $"the guide stayed near {start}");
        Assert.True(finder.currentWalker.Transform.ChildCount > 3, "the guide left no footprints");
        Assert.Equal(0, _f.Engine.ExceptionCount);
    }

    [Fact]
    public void EveryItemFinderTarget_CanBeWalkedTo_FromThePlayerStart()
    {
        Load(mode: 0);
        var navigation = _f.Scene.Navigation();
        var path = new NavPath();
        var start = _motor.Transform.Position;
        var markers = _f.Scene.FindObjectsWithTag("ItemPos");
        // A level without markers would leave the list of failures empty and pass, so a minimum is
        // required first.
        Assert.True(markers.Length >= 10, $"{markers.Length} markers");
        var unreached = new List<string>();
        foreach (var m in markers)
        {
            var status = navigation.CalculatePath(start, m.Transform.Position, path);
            // A complete status is not enough: the path must also end within 0.5 of the marker, in
            // case the goal was moved to a distant point of the mesh. Failures are collected so
            // that one run reports them together.
            if (status != NavPathStatus.Complete || Vector3.Distance(path.End, m.Transform.Position) > 0.5f)
            {
                unreached.Add($"{m.Name} at {m.Transform.Position}: {status}, ends at {path.End}");
            }
        }

        Assert.True(unreached.Count == 0, string.Join("\n", unreached));
    }

    [Theory]
    [InlineData("Kitchen", 23.5f, 13.5f)]
    [InlineData("Study", 3f, 4f)]
    [InlineData("Hallway", 20f, 9f)]
    public void Minimap_PutsThePlayersMarker_OnTheRoomThePlayerStandsIn(string room, float x, float z)
    {
        Load(mode: 0);
        _motor.TeleportTo(new Vector3(x, 0f, z));
        _f.Frames(2);

        // Both rectangles are in screen space, so the marker drawn for a world position can be
        // compared directly with the room drawn on the map.
        var marker = Named("Map Player").GetComponent<RectTransform>()!.ScreenRect;
        var drawn = Named("Map " + room).GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(drawn.Contains(marker.Center), $"marker at {marker.Center}, {room} drawn at {drawn}");
    }

    [Fact]
    public void MoneyList_AfterTheSetupThinsTheMoney_HoldsWhatIsLeft_NearestFirst()
    {
        Load(mode: 1);
        _f.Seconds(2f);

        var souls = _f.Scene.FindObjectOfType<SoulRenderer>()!.souls;
        // The list must match what the scene still holds. Coins removed by the setup but left in
        // the list would make it longer than the tag search.
        Assert.Equal(_f.Scene.FindObjectsWithTag("Money").Length, souls.Count);
        Assert.Equal(50, souls.Count);
        var player = _motor.Transform.Position;
        var distances = souls.Select(m => Vector3.Distance(m.Transform.Position, player)).ToList();
        // A list equals its sorted copy only if it was in ascending order: distances 1, 3, 2 would
        // sort to 1, 2, 3 and fail.
        Assert.Equal(distances.Order(), distances);
    }

    /// <summary>
    /// Each row gives the object's name, the point to look at, where the feet stand and the prompt
    /// expected there.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, string> WiredObjects() => new()
    {
        { "Mother's Shrine", new Vector3(4.5f, Upper + 0.9f, 12.3f), new Vector3(4.5f, Upper, 13.5f), "Pray to the mother" },
        { "Puppet Portrait", new Vector3(8.15f, 1.6f, 13.5f), new Vector3(9.5f, 0f, 13.5f), "Look through the puppets' eyes..." },
        { "Family Portrait", new Vector3(15.5f, 1.55f, 9.88f), new Vector3(15.5f, 0f, 8.6f), "The family that lived here. Someone scratched out the faces" },
    };

    [Theory]
    [MemberData(nameof(WiredObjects))]
    public void WiredObject_LookedAtAndUsed_DoesWhatItsSceneDataSays(string name, Vector3 aim, Vector3 stand, string prompt)
    {
        Load(mode: 1);
        var state = _f.Scene.FindObjectOfType<GameStateManager>()!;
        Face(aim, stand);
        Assert.Equal(prompt, Prompt);
        // The family portrait shows a text but offers no interaction. It is still pressed below,
        // and having no case in the switch, it must merely cause no exception.
        Assert.Equal(name != "Family Portrait", _actions.canInteract);
        _actions.TouchObject();
        _f.Frames(1);
        switch (name)
        {
            case "Mother's Shrine":
                Assert.True(_actions.doubleCoins);
                Assert.True(state.moneyBlessIcon!.ActiveSelf);
                break;
            case "Puppet Portrait":
                Assert.True(_actions.currentEntity!._camera!.ActiveSelf);
                Assert.True(_actions.plMesh!.ActiveSelf && state.thirdEyeUI!.ActiveSelf);
                // The view through the puppets' eyes ends by itself; after 5.1 seconds both the
                // player's body and the overlay must be off.
                _f.Seconds(5.1f);
                Assert.False(_actions.plMesh.ActiveSelf || state.thirdEyeUI.ActiveSelf);
                break;
        }

        Assert.Equal(0, _f.Engine.ExceptionCount);
    }

    [Fact]
    public void ThirdEyeView_FirstShowing_FindsTheHiddenBodyDressed_AndAllocatesNoRig()
    {
        Load(mode: 1);
        var body = _actions.plMesh!;
        Assert.False(body.ActiveSelf);
        // The rig must already have its body while the object is hidden. Building it at the first
        // showing would put the cost into the measured frame.
        Assert.NotNull(body.GetComponent<GeneratedRig>()!.Body);

        // The counter covers the current thread alone, so it measures ShowMirnaView and the frame
        // because both run on the test's thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _actions.ShowMirnaView();
        _f.Frames(1);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Dressed and bound at its first showing, the body cost about 360 KB in that frame.
        Assert.True(body.ActiveSelf);
        Assert.InRange(allocated, 0, 16 * 1024);
        Assert.Equal(0, _f.Engine.ExceptionCount);
    }

    [Fact]
    public void StunTrap_SnapsShutOnThePlayer_AndTheStudyBooksFlyAtThemOnEntering()
    {
        Load(mode: 0);
        // Other area triggers exist in the level; the stun trap is the single one with a "Shut
        // Jaws" child.
        var trap = _f.Scene.FindObjectsOfType<Duzidi.Game.Events.AreaTrigger>().Single(t => t.Transform.Find("Shut Jaws") != null).Transform;
        _motor.TeleportTo(trap.Position);
        _f.Frames(3);
        Assert.True(_motor.stunSpeed < 1f);
        Assert.True(trap.Find("Shut Jaws")!.SceneObject.ActiveSelf);

        var book = Named("Heavy Book").GetComponent<Rigidbody>()!;
        _motor.TeleportTo(new Vector3(3f, 0f, 7.6f));
        _f.Frames(3);
        var towardPlayer = Vector3.Normalize(_motor.Transform.Position - book.Transform.Position);
        // The dot product is the book's speed in the player's direction. A book at rest gives 0
        // and one flying away a negative value, so more than 1 means it is really coming at the
        // player.
        Assert.True(Vector3.Dot(book.Velocity, towardPlayer) > 1f, $"book velocity {book.Velocity}");
    }
}
