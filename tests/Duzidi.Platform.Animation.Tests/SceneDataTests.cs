/*
 * Checks animation components inside a running engine, once from JSON scene text and once on a
 * character built through SceneFixture. Both tests get the Stalker controller through an
 * AnimationLibrary over the same folder, set animator parameters, and step frames before they read
 * states, bones or blend shapes. In the JSON test the component types, the controller loader and
 * the scene text are registered before LoadNow, which needs them to resolve the names in the text.
 */
using Duzidi.Platform.Animation;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Animation.Tests;

/// <summary>Animation components as scene files write them: controllers and rigs by name, curves as fields.</summary>
public class SceneDataTests
{
    private const string Scene = """
    {
      "objects": [
        { "name": "Mirna", "position": [0, 0, 4], "components": [
            { "type": "GeneratedRig", "Kind": "Stalker" },
            { "type": "Animator", "Controller": "Stalker" } ] },
        { "name": "Lamp", "components": [
            { "type": "CurveHolder", "light": { "keys": [[0, 0], [1, 1]], "interpolation": "linear", "post": "pingPong" } } ] }
      ]
    }
    """;

    [Fact]
    public void SceneFile_BuildsAnimatedCharacter_AndReadsCurves()
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        using var engine = new Engine(log, 1);
        AnimationSystem.Register(engine);
        var content = new ContentManager();
        content.ComponentTypes.AddAssembly(typeof(Animator).Assembly);
        // The scene names CurveHolder, which is declared in this test assembly, so the assembly
        // has to be registered beside the animation one.
        content.ComponentTypes.AddAssembly(typeof(CurveHolder).Assembly);
        content.Assets.RegisterLoader(new AnimationLibrary(AnimationFolder.Path).TryLoadController);
        engine.SetService(content);
        engine.AddModule(new SceneLoader(content, synchronous: true));
        content.Scenes.RegisterText("Test", Scene);

        var scene = engine.GetModule<SceneLoader>().LoadNow("Test");
        var animator = scene.Find("Mirna")!.GetComponent<Animator>()!;
        animator.SetFloat("Move", 1f);
        for (var i = 0; i < 30; i++)
        {
            engine.Frame(1f / 60f);
        }

        Assert.True(animator.GetCurrentStateInfo().IsName("Move"));
        Assert.NotNull(animator.GetBoneTransform(HumanBone.LeftHand));
        Assert.False(sink.Contains(LogLevel.Warning, "Animator"));
        var curve = scene.Find("Lamp")!.GetComponent<CurveHolder>()!.light!;
        // The keys rise from 0 to 1 over one second and ping-pong then runs them backwards, so 1.5
        // reads the same as 0.5.
        Assert.Equal(0.5f, curve.Evaluate(1.5f), 3);
    }


    /// <summary>
    /// An aperture of 0.5 gives half the blend shape weight, and 3 is held at the full 100.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 50f)]
    [InlineData(3f, 100f)]
    public void StalkerMouth_OpensWithAperture_OnItsOwnLayer_WhileTheBodyWalks(float aperture, float expectedWeight)
    {
        using var f = new SceneFixture();
        var controller = new AnimationLibrary(AnimationFolder.Path).LoadController("Stalker");
        var (obj, animator) = f.Character(RigCatalog.Stalker, controller, System.Numerics.Vector3.Zero);
        animator.SetFloat("Move", 1f);
        animator.SetFloat("Aperture", aperture);
        f.Frames(20);

        var body = obj.GetComponent<GeneratedRig>()!.Body!;
        Assert.Equal(expectedWeight, body.GetBlendShapeWeight(body.SharedMesh!.BlendShapeIndex(HumanoidRig.MouthOpen)), 2);
        var jaw = animator.GetBoneTransform(HumanBone.Jaw)!.LocalRotation;
        // The rotation angle is 2 * acos(|w|), turned into degrees; full weight means 22 degrees,
        // so weight 50 expects 11. Abs is there because q and -q are the same rotation, and Clamp
        // keeps a rounding excess over 1 from making Acos return NaN.
        Assert.Equal(expectedWeight / 100f * 22f, 2f * MathF.Acos(Math.Clamp(MathF.Abs(jaw.W), 0f, 1f)) * 57.29578f, 0);
        // A turned leg shows that the mouth's layer leaves the walk on the body in place.
        Assert.True(animator.GetBoneTransform(HumanBone.LeftUpperLeg)!.LocalRotation != System.Numerics.Quaternion.Identity);
    }
}

/// <summary>A scene component with a curve field, as flashing materials and camera height profiles have.</summary>
public sealed class CurveHolder : Component
{
    /// <summary>
    /// The lower-case name matches the key in the scene text, from which the loader fills it.
    /// </summary>
    public AnimationCurve? light;
}
