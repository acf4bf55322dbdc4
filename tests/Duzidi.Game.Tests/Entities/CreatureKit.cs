/*
 * Assembles stalkers, spiders, checkpoints and a small navigation floor in a PlayerFixture scene,
 * so that tests get creatures without loading a level. Stalker and Spider place the object first,
 * then add its child points, agent, sight, rig, animator and sound, and add the behaviour
 * component last, before filling in its fields. Clip and Group supply the sounds and spoken lines.
 * Bake is a separate call, which neither builder makes for the test.
 */
using System.Numerics;
using Duzidi.Game.Entities;
using Duzidi.Game.Sound;
using Duzidi.Game.Tests.Player;
using Duzidi.Platform.Animation;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Core;
using Duzidi.Platform.Navigation;
using Duzidi.Platform.Physics;

namespace Duzidi.Game.Tests.Entities;

/// <summary>Builds creatures the way the level does: rigged bodies, sight, aim, voice and their fixed children.</summary>
internal static class CreatureKit
{
    /// <summary>
    /// The samples are all zero, so the clip is silent and only its name and length matter; 0.3
    /// seconds gives 14400 mono samples at 48 kHz.
    /// </summary>
    public static AudioClip Clip(string name, float seconds = 1f) => AudioClip.FromSamples(name, new float[(int)(48000 * seconds)], 1, 48000);

    public static SceneObject Checkpoint(PlayerFixture f, Vector3 at, string tag = "CheckPointA")
    {
        var cp = f.Scene.CreateObject("Checkpoint");
        cp.Tag = tag;
        cp.Transform.Position = at;
        return cp;
    }

    /// <summary>A stalker facing +z with sight (radius 15, 120 degrees on the player's layer), voice lines of each group and two clips of fallback.</summary>
    public static SmartFollower Stalker(PlayerFixture f, Vector3 at, float yaw = 0f, bool withLines = true)
    {
        var obj = f.Scene.CreateObject("Mirna");
        obj.Tag = "Enemy";
        obj.Transform.Position = at;
        obj.Transform.Rotation = Angles.Euler(0f, yaw, 0f);
        // Grip and Look are children with local offsets, so they follow the creature's position
        // and yaw.
        f.Scene.CreateObject("Grip", obj.Transform).Transform.LocalPosition = new Vector3(0f, 1.5f, 0.5f);
        f.Scene.CreateObject("Look", obj.Transform).Transform.LocalPosition = new Vector3(0f, 1.7f, 0.1f);
        var agent = obj.AddComponent<NavMeshAgent>();
        agent.StoppingDistance = 0.5f;
        agent.Speed = 2f;
        var view = obj.AddComponent<FieldOfView>();
        view.radius = 15f;
        view.angle = 120f;
        view.targetMask = PhysicsLayers.MaskOf(PhysicsLayers.Player);
        view.obstructionMask = PhysicsLayers.MaskOf(PhysicsLayers.Walls);
        obj.AddComponent<HumanIK>();
        obj.AddComponent<GeneratedRig>().Kind = RigCatalog.Stalker;
        obj.AddComponent<Animator>().Controller = f.Controller("Stalker");
        var voice = obj.AddComponent<AudioSource>();
        voice.PlayOnAwake = false;
        // The hammer has its own source on a child object, so its clip stays apart from the voice
        // on the body. Neither source plays until told to.
        var hammer = f.Scene.CreateObject("Hammer", obj.Transform).AddComponent<AudioSource>();
        hammer.PlayOnAwake = false;
        hammer.Clip = Clip("hammer", 0.3f);
        // The fields below are assigned after the component is added, so code that runs during
        // AddComponent cannot see these values yet.
        var s = obj.AddComponent<SmartFollower>();
        s.voiceSource = voice;
        s.hammerHit = hammer;
        s.voices = new[] { Clip("growl 1"), Clip("growl 2") };
        // The four kills share their timings and differ only in animation name, so the name alone
        // shows which one was chosen.
        s.killNormal = new SmartFollower.KillSettings { killAnimationName = "KillNormal", grabTime = 0.2f, lookAtTime = 0.3f };
        s.killWardrobe = new SmartFollower.KillSettings { killAnimationName = "KillWardrobe", grabTime = 0.2f, lookAtTime = 0.3f };
        s.killBed = new SmartFollower.KillSettings { killAnimationName = "KillBed", grabTime = 0.2f, lookAtTime = 0.3f };
        s.killBox = new SmartFollower.KillSettings { killAnimationName = "KillBox", grabTime = 0.2f, lookAtTime = 0.3f };
        // Without lines, voiceLines is not assigned here and the two growls in voices are the only
        // voice clips supplied.
        if (withLines)
        {
            var lines = obj.AddComponent<SubVoice>();
            lines.entityName = "Mirna";
            lines.allLines = new[] { Group("Follow"), Group("Patrol"), Group("Seek"), Group("Kill") };
            s.voiceLines = lines;
        }

        return s;
    }

    /// <summary>
    /// With no texts the group gets one line made from its name, so "Follow" yields "Follow line".
    /// Each text also names its one-second clip, which lets a test match a playing clip to its
    /// line.
    /// </summary>
    public static SubVoice.GroupLines Group(string name, params string[] texts)
    {
        if (texts.Length == 0)
        {
            texts = new[] { name + " line" };
        }

        var lines = new SubVoice.Line[texts.Length];
        for (var i = 0; i < texts.Length; i++)
        {
            lines[i] = new SubVoice.Line { _text = texts[i], _clip = Clip(texts[i]) };
        }

        return new SubVoice.GroupLines { _name = name, lines = lines };
    }

    /// <summary>A spider facing +z with sight on the player's layer, an obstacle for its waits, and its grip and look children.</summary>
    public static Spider Spider(PlayerFixture f, Vector3 at, float yaw = 0f)
    {
        var obj = f.Scene.CreateObject("Spider");
        obj.Transform.Position = at;
        obj.Transform.Rotation = Angles.Euler(0f, yaw, 0f);
        // Unlike the stalker's, this grip point gets no offset and stays at the spider's own
        // origin.
        f.Scene.CreateObject("Grip", obj.Transform);
        f.Scene.CreateObject("Look", obj.Transform).Transform.LocalPosition = new Vector3(0f, 0.4f, 0.3f);
        var agent = obj.AddComponent<NavMeshAgent>();
        agent.StoppingDistance = 1f;
        agent.Speed = 3f;
        var obstacle = obj.AddComponent<NavMeshObstacle>();
        obstacle.Size = new Vector3(1f, 0.6f, 1f);
        // The obstacle starts disabled, leaving the agent in charge of the spider at first.
        obstacle.Enabled = false;
        var view = obj.AddComponent<FieldOfView>();
        view.radius = 12f;
        view.angle = 100f;
        view.targetMask = PhysicsLayers.MaskOf(PhysicsLayers.Player);
        view.obstructionMask = PhysicsLayers.MaskOf(PhysicsLayers.Walls);
        obj.AddComponent<GeneratedRig>().Kind = RigCatalog.Spider;
        obj.AddComponent<Animator>().Controller = f.Controller("Spider");
        var voice = obj.AddComponent<AudioSource>();
        voice.PlayOnAwake = false;
        var spider = obj.AddComponent<Spider>();
        spider.voiceSource = voice;
        spider.screams = new[] { Clip("scream 1"), Clip("scream 2") };
        spider.killScream = Clip("kill scream");
        spider.dieScream = Clip("die scream");
        return spider;
    }

    /// <summary>Bakes a 24 x 24 floor around the origin (the fixture's whole floor would take long to voxelise).</summary>
    public static void Bake(PlayerFixture f)
    {
        // The box's top face lies at y = 0, which is the walkable height. It reaches 12 units from
        // the origin along x and z, so creatures and checkpoints need to stay inside that range to
        // have floor under them.
        f.Scene.Navigation().Bake(new[] { NavInputMesh.Box(new Vector3(-12f, -0.1f, -12f), new Vector3(12f, 0f, 12f), NavArea.Walkable) });
    }
}
