/*
 * Tests furniture that opens and closes through its animator, and spots where the player hides.
 * Cupboard places an animated piece in front of the player, and tests touch it through the
 * player's aim, then compare the isOpen flag with the current animation state. Timing matters: a
 * touch during the opening animation is ignored, so tests wait for it to end before closing.
 */
using Duzidi.Game.Player;
using Duzidi.Platform.Animation;
using Duzidi.Platform.Core;
using Duzidi.Platform.Physics;

namespace Duzidi.Game.Tests.Player;

public sealed class FurnitureTests : IDisposable
{
    private readonly PlayerFixture _f = new();

    public void Dispose() => _f.Dispose();

    private InteractiveFurniture Cupboard()
    {
        var root = _f.Scene.CreateObject("Cupboard");
        root.AddComponent<Animator>().Controller = _f.Controller("Furniture");
        var furniture = root.AddComponent<InteractiveFurniture>();
        // The part being aimed at is a child, while the furniture component sits on the root, so a
        // touch has to reach the parent.
        _f.Ahead("Door", "Furniture", parent: root.Transform);
        _f.Frames(5);
        return furniture;
    }

    [Fact]
    public void Interact_IsIgnoredWhileOpenStillPlays_AndClosesOnceItEnded()
    {
        var cupboard = Cupboard();
        _f.Actions.TouchObject();
        Assert.True(cupboard.isOpen);
        // A few frames into the opening, the second touch must leave both the flag and the state
        // as they are.
        _f.Frames(6);
        _f.Actions.TouchObject();
        Assert.True(cupboard.isOpen);
        Assert.Equal("Open", cupboard.anim!.GetCurrentStateInfo(0).Name);

        // Outlasts the opening animation, after which the same touch closes the cupboard.
        _f.Seconds(0.7f);
        _f.Actions.TouchObject();
        Assert.False(cupboard.isOpen);
        Assert.Equal("Close", cupboard.anim.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void OpenByAI_ReadsAsOpen_SoThePlayersNextInteractionCloses()
    {
        var cupboard = Cupboard();
        cupboard.OpenByAI();
        Assert.Equal(InteractiveFurniture.OpenedByCreatureLayer, cupboard.SceneObject.Layer);
        // The pending call is looked up by its method name, so renaming Reset has to be matched
        // here.
        Assert.True(cupboard.IsInvoking("Reset"));
        _f.Frames(1);
        Assert.Equal("Close...", _f.Info.text);

        _f.Seconds(1f);
        _f.Actions.TouchObject();
        Assert.False(cupboard.isOpen);
    }

    [Fact]
    public void Haunted_ReleasesOneCallerAtTheFurniture()
    {
        // Registers a minimal template under the name the haunted furniture asks for, so the test
        // needs no shipped content.
        _f.Content.Templates.AddText("Caller", """{ "name": "Caller" }""", "test");
        var cupboard = Cupboard();
        cupboard.isHaunted = true;
        _f.Actions.TouchObject();
        _f.Frames(2);
        // Touches a second time to show that the haunting is spent: there is still a single caller
        // and the flag is cleared.
        _f.Actions.TouchObject();

        var all = new List<SceneObject>();
        _f.Scene.GetAllObjects(all);
        var callers = all.FindAll(o => o.Name == "Caller");
        Assert.Single(callers);
        Assert.Equal(cupboard.Transform.Position, callers[0].Transform.Position);
        Assert.False(cupboard.isHaunted);
    }

    [Theory]
    [InlineData("Wardrobe", true)]
    [InlineData(null, false)]
    public void HidePlayer_PlaysGoInOnlyWhenTheSpotHasAController(string? controller, bool goIn)
    {
        var spot = _f.Ahead("Spot", "HideSpot", 1f, layer: PhysicsLayers.HideSpot);
        spot.AddComponent<HideSpot>();
        _f.Scene.CreateObject("Anchor", spot.Transform);
        // Null means no Animator at all, not an Animator without a controller. The player must
        // hide either way.
        var anim = controller == null ? null : spot.AddComponent<Animator>();
        if (anim != null)
        {
            anim.Controller = _f.Controller(controller!);
        }

        _f.Frames(1);
        _f.Motor.HidePlayer();
        _f.Frames(1);

        Assert.True(_f.Motor.isHiding);
        Assert.Equal("Hide", _f.Rig.GetCurrentStateInfo(0).Name);
        // Without an Animator the left side is null, which is not equal to GoIn, so the comparison
        // gives the expected false.
        Assert.Equal(goIn, anim?.GetCurrentStateInfo(0).Name == "GoIn");
    }
}
