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
        Assert.Equal(0.5f, curve.Evaluate(1.5f), 3);
    }

}

/// <summary>A scene component with a curve field, as flashing materials and camera height profiles have.</summary>
public sealed class CurveHolder : Component
{
    public AnimationCurve? light;
}
