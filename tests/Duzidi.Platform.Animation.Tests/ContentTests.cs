/*
 * Guards the animation data files and the readers that load them. Controllers come from one shared
 * library over the content folder and are played in an AnimatorRuntime with no scene, on a
 * skeleton that SkeletonFor picks from the bone paths in their clips. Other tests pin the names,
 * parameter types and event order that the data must keep. The reader tests feed short JSON texts
 * and check the message or the evaluated curve.
 */
using System.Numerics;
using Duzidi.Platform.Animation;

namespace Duzidi.Platform.Animation.Tests;

public class ContentTests
{
    private static readonly AnimationLibrary Library = new(AnimationFolder.Path);


    /// <summary>
    /// The names come from the library itself, so a controller added to the content is tested
    /// without a change here.
    /// </summary>
    public static TheoryData<string> Controllers()
    {
        var data = new TheoryData<string>();
        foreach (var name in Library.ControllerNames())
        {
            data.Add(name);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Controllers))]
    public void EveryController_LoadsAndPlaysEveryStateCleanly(string name)
    {
        var controller = Library.LoadController(name);
        var skeleton = SkeletonFor(controller);
        var rt = new AnimatorRuntime(controller, skeleton);
        foreach (var clip in controller.Clips())
        {
            foreach (var track in clip.Transforms)
            {
                // A track with an empty path is let through, as it names no bone.
                Assert.True(track.Path.Length == 0 || skeleton.Find(track.Path) >= 0, $"{clip.Name} keys missing bone '{track.Path}'");
            }
        }

        for (var layer = 0; layer < controller.Layers.Count; layer++)
        {
            foreach (var state in controller.Layers[layer].States)
            {
                Assert.True(rt.Play(state.Name, layer));
                // 200 steps of 0.02 seconds play four seconds per state, enough to run into loops,
                // exits and blends. The runtime is shared, so each state starts from whatever the
                // one before left behind.
                for (var i = 0; i < 200; i++)
                {
                    rt.Advance(1f / 50f);
                }

                foreach (var q in rt.Pose.LocalRotations)
                {
                    // Rotations must stay unit length to within 0.001, since blending that skips
                    // normalising would stretch the bones.
                    Assert.True(float.IsFinite(q.W) && MathF.Abs(q.Length() - 1f) < 1e-3f, $"{name}/{state.Name}");
                }

                foreach (var v in rt.FloatValues)
                {
                    Assert.True(float.IsFinite(v));
                }
            }
        }
    }

    [Theory]
    [InlineData("Stalker", "Move|Stunned|PlaceTrap|Teleport|KillNormal|KillWardrobe|KillBed|KillBox", "Move:Float Stunned:Bool PlaceTrap:Trigger Aperture:Float")]
    [InlineData("Spider", "Locomotion|Kill|Killed", "Move:Float")]
    [InlineData("CameraRig", "Idle|Move|Stunned|Hide|Hit|Grabbed|GetDamage", "Move:Bool Stunned:Bool")]
    [InlineData("PlayerBody", "Idle|Die", "Die:Trigger")]
    [InlineData("Walker", "Locomotion", "MoveSpeed:Float")]
    [InlineData("Furniture", "Open|Close", "")]
    [InlineData("Wardrobe", "GoIn|Open", "")]
    [InlineData("Bed", "GoIn|Open", "")]
    [InlineData("Box", "GoIn|Open", "")]
    [InlineData("FixedButton", "Idle|Press", "")]
    [InlineData("KeypadButton", "Idle|Press|Reset", "")]
    [InlineData("InteractCursor", "Normal|Over", "Over:Bool")]
    [InlineData("Fade", "BlackScreen|FadeOut|FadeIn", "")]
    [InlineData("DamageOverlay", "Idle|GetDamage|Killed", "")]
    [InlineData("Counter", "Pickup", "")]
    [InlineData("Gun", "Idle|Shoot|No Ammo", "")]
    [InlineData("Axe", "Idle|Action", "")]
    public void Controller_HasTheStatesAndParametersTheGameUses(string name, string states, string parameters)
    {
        var controller = Library.LoadController(name);
        foreach (var state in states.Split('|'))
        {
            // Only layer 0 is searched, so a state moved to another layer counts as missing.
            Assert.True(controller.Layers[0].IndexOf(state) >= 0, $"{name} lacks state '{state}'");
        }

        // Entries have the form name:Type. Dropping empty pieces lets an empty string mean no
        // parameters; otherwise the split on the colon below would have no second part.
        foreach (var p in parameters.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (pn, pt) = (p.Split(':')[0], Enum.Parse<ParameterType>(p.Split(':')[1]));
            var i = controller.IndexOfParameter(pn);
            Assert.True(i >= 0 && controller.Parameters[i].Type == pt, $"{name} lacks {pt} '{pn}'");
        }
    }

    [Theory]
    [InlineData("KillNormal", false)]
    [InlineData("KillWardrobe", true)]
    [InlineData("KillBed", true)]
    [InlineData("KillBox", true)]
    public void KillStaging_HitsBeforeTheFatalBlow_AndOpensHidingSpots(string state, bool opens)
    {
        // Single also fails if two states share the name.
        var clip = Library.LoadController("Stalker").Layers[0].States.Single(s => s.Name == state).Clip!;
        var names = clip.Events.Select(e => e.FunctionName).ToList();
        Assert.Equal(opens, names.Contains("OpenFurniture"));
        // IndexOf gives -1 for a missing event, hence the test for 0 or more. A missing KillPlayer
        // fails as well, because no valid index is below -1.
        Assert.True(names.IndexOf("PlayerHit") >= 0 && names.IndexOf("PlayerHit") < names.IndexOf("KillPlayer"));
        Assert.Single(names, n => n == "KillPlayer");
        Assert.All(clip.Events.Where(e => e.FunctionName == "PlayLine"), e => Assert.Equal(EventArgumentKind.String, e.ArgumentKind));
        if (opens)
        {
            // OpenFurniture is already known to be present here, so the comparison cannot pass
            // through a -1.
            Assert.True(names.IndexOf("OpenFurniture") < names.IndexOf("PlayerHit"));
        }
    }

    [Fact]
    public void SpiderKill_CarriesItsEvents_InOrder()
    {
        var clip = Library.LoadController("Spider").Layers[0].States.Single(s => s.Name == "Kill").Clip!;
        var names = clip.Events.Select(e => e.FunctionName).ToList();
        Assert.True(names.IndexOf("GrabPlayer") < names.IndexOf("HitPlayer"));
        Assert.True(names.IndexOf("HitPlayer") < names.IndexOf("Kill"));
        Assert.Contains("HitSound", names);
    }

    [Fact]
    public void StalkerTrap_RunsOnceFromTheTrigger_AndReturnsToMove()
    {
        var controller = Library.LoadController("Stalker");
        var rt = new AnimatorRuntime(controller, SkeletonFor(controller));
        var events = new List<string>();
        // Set once and then run for four seconds: a trigger that was not used up would place a
        // second trap, and the list below allows just one.
        rt.SetTrigger("PlaceTrap");
        Fixtures.Run(rt, 4f, 1f / 30f, events);

        Assert.Equal(new[] { "PlaceTrap" }, events);
        Assert.True(rt.GetCurrentStateInfo().IsName("Move"));
    }

    [Fact]
    public void Furniture_PlaysThroughAndSettles_SoTheNextToggleIsAccepted()
    {
        var controller = Library.LoadController("Furniture");
        var rt = new AnimatorRuntime(controller, SkeletonFor(controller));
        rt.Advance(0.1f);
        // A normalised time above 1 with no blend under way means that the clip has finished. The
        // starting state must reach this within 0.1 seconds.
        Assert.True(rt.GetCurrentStateInfo().NormalizedTime > 1f && !rt.IsInTransition());
        rt.Play("Open");
        rt.Advance(0.3f);
        // Open is still playing at 0.3 seconds and over at 0.7, so its length has to stay between
        // those two.
        Assert.False(rt.GetCurrentStateInfo().NormalizedTime > 1f);
        rt.Advance(0.4f);
        Assert.True(rt.GetCurrentStateInfo().NormalizedTime > 1f && !rt.IsInTransition());
    }

    [Theory]
    [InlineData("""{"clips": [{"name": "A", "length": 1, "colour": 1}]}""", "unknown field 'colour'")]
    [InlineData("""{"clips": [{"name": "A", "length": 1, "events": [{"time": 2, "function": "F"}]}]}""", "past the clip's length")]
    [InlineData("""{"clips": [{"name": "A", "length": 1}, {"name": "A", "length": 1}]}""", "duplicate clip 'A'")]
    [InlineData("""{"clips": [{"name": "A", "bones": {"Hips": {"rot": [[0, 1, 2]]}}}]}""", "bones.Hips.rot[0]")]
    [InlineData("""{"clips": [{"name": "A", "length": 1, "rootMotion": "Hips"}]}""", "no bone track 'Hips'")]
    [InlineData("""{"clips": [{"name": "A", "length": 1, "events": [{"time": 0, "function": "F", "int": 1, "string": "x"}]}]}""", "at most one argument")]
    [InlineData("""{"clips": [{"name": "A", "length": -1, "bones": {"B": {"pos": [[0.5, 0, 0, 0]]}}}]}""", "positive length")]
    [InlineData("""{"clips": [ """, "not valid JSON")]
    public void ClipSetReader_RejectsBadData_NamingFileAndPlace(string json, string fragment)
    {
        // The second argument is only a label for messages; the JSON text is passed in directly,
        // and no such file is opened.
        var e = Assert.Throws<AnimationDataException>(() => ClipSetReader.Read(json, "clips/bad.json"));
        Assert.Contains("clips/bad.json", e.Message);
        Assert.Contains(fragment, e.Message);
    }

    [Theory]
    [InlineData("""{"name": "C", "layers": [{"name": "L", "states": [{"name": "S", "clip": "Nope"}]}]}""", "unknown clip 'Nope'")]
    [InlineData("""{"name": "C", "layers": [{"name": "L", "states": [{"name": "S"}], "transitions": [{"from": "S", "to": "T", "exitTime": 1}]}]}""", "unknown state")]
    [InlineData("""{"name": "C", "layers": [{"name": "L", "states": [{"name": "S"}], "transitions": [{"from": "any", "to": "S", "when": [["P", "if"]]}]}]}""", "unknown parameter 'P'")]
    [InlineData("""{"name": "C", "layers": [{"name": "L", "states": [{"name": "S"}, {"name": "T"}], "transitions": [{"from": "S", "to": "T"}]}]}""", "neither conditions nor an exit time")]
    [InlineData("""{"name": "C", "parameters": [{"name": "P", "type": "vector"}], "layers": []}""", "unknown parameter type 'vector'")]
    public void ControllerReader_RejectsBadData(string json, string fragment)
    {
        // The lookup returns null for whatever clip is asked for, so a named clip is unknown,
        // while states that name none get past this check and reach their own error.
        var e = Assert.Throws<AnimationDataException>(() => ControllerReader.Read(json, "controllers/C.json", _ => null));
        Assert.Contains(fragment, e.Message);
    }

    [Theory]
    [InlineData("../clips/humanoid")]
    [InlineData("Missing")]
    [InlineData("")]
    public void Library_RefusesPathLikeOrUnknownNames(string name)
    {
        // The same bad name throws from LoadController but gives null from TryLoadController.
        Assert.Throws<AnimationDataException>(() => Library.LoadController(name));
        Assert.Null(Library.TryLoadController(name));
    }

    [Fact]
    public void AnimationCurveReader_ReadsBothForms()
    {
        using var short_ = System.Text.Json.JsonDocument.Parse("[[0, 0], [1, 2]]");
        // Halfway between the keys (0, 0) and (1, 2) the value is 1.
        Assert.Equal(1f, AnimationCurveReader.Read(short_.RootElement).Evaluate(0.5f), 3);

        using var full = System.Text.Json.JsonDocument.Parse("""{"keys": [[0, 0], [1, 10]], "interpolation": "linear", "post": "pingPong"}""");
        var curve = AnimationCurveReader.Read(full.RootElement);
        Assert.Equal(WrapMode.PingPong, curve.PostWrapMode);
        // Ping-pong runs back after the last key: 1.25 is mirrored to 0.75, and 10 * 0.75 = 7.5.
        Assert.Equal(7.5f, curve.Evaluate(1.25f), 3);
    }

    [Fact]
    public void SceneFiles_CanWriteCurves_OnceTheSystemIsRegistered()
    {
        using var engine = new Duzidi.Platform.Core.Engine(Duzidi.Platform.Core.Log.Silent(), 1);
        // Registering must come before the lookup, as it is what makes the curve converter
        // available.
        AnimationSystem.Register(engine);
        Assert.True(Duzidi.Platform.Content.ValueConverters.TryGet(typeof(AnimationCurve), out var read));
        using var doc = System.Text.Json.JsonDocument.Parse("[[0, 1], [2, 3]]");
        Assert.Equal(2f, ((AnimationCurve)read(doc.RootElement)!).Evaluate(1f), 3);
        using var bad = System.Text.Json.JsonDocument.Parse("""{"keys": [[0, 1]], "post": "sideways"}""");
        // Assert.Throws accepts only the exact type, so through the converter a bad wrap word has
        // to arrive as a FormatException.
        Assert.Throws<FormatException>(() => read(bad.RootElement));
    }

    /// <summary>The rig the controller's clips are written for.</summary>
    private static Skeleton SkeletonFor(AnimatorController controller)
    {
        // The bone paths decide the rig: Hips means the humanoid, Thorax the spider and the
        // camera's bob bone the camera rig, tested in that order.
        var paths = controller.Clips().SelectMany(c => c.Transforms).Select(t => t.Path).ToHashSet();
        if (paths.Contains("Hips"))
        {
            return HumanoidRig.Build(HumanoidProportions.Stalker).Skeleton;
        }

        if (paths.Contains("Thorax"))
        {
            return SpiderRig.Build().Skeleton;
        }

        if (paths.Contains(CameraRig.Bob))
        {
            return CameraRig.Build();
        }

        var s = new Skeleton();
        // Without a known rig each keyed path becomes a root bone at the origin. Sorting gives the
        // bones a fixed order, which a hash set does not promise.
        foreach (var p in paths.Where(p => p.Length > 0).Order(StringComparer.Ordinal))
        {
            s.Add(p, -1, Vector3.Zero);
        }

        return s;
    }
}
