/*
 * Gives the rendering tests a scene they can fill with cameras and boxes and step by hand. The
 * constructor installs graphics, copies optional JSON settings into a new scene and then makes it
 * current; after that the helpers add objects and Frames advances time. Whoever creates it must
 * dispose it, which disposes the engine.
 */
using System.Numerics;
using Duzidi.Platform.Core;
using Duzidi.Platform.Graphics;

namespace Duzidi.Desktop.Tests.Rendering;

/// <summary>An engine with graphics installed and an empty running scene, stepped at 60 frames per second.</summary>
internal sealed class GraphicsScene : IDisposable
{
    public GraphicsScene(string? settingsJson = null)
    {
        Engine = new Engine(new Log(), 1);
        Module = GraphicsModule.Install(Engine);
        var scene = Engine.CreateScene("Render test");
        if (settingsJson is not null)
        {
            using var doc = System.Text.Json.JsonDocument.Parse(settingsJson);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // A JsonElement is tied to its document, which is disposed at the end of this
                // block, so the scene needs a clone.
                scene.Settings[p.Name] = p.Value.Clone();
            }
        }

        // Comes after the settings, so they are already there when the scene becomes current.
        Engine.SetScene(scene);
    }

    public Engine Engine { get; }

    public GraphicsModule Module { get; }

    public Scene Scene => Engine.Scene!;

    public GraphicsSystem Graphics => Scene.GetSystem<GraphicsSystem>();

    public void Frames(int n = 1)
    {
        for (var i = 0; i < n; i++)
        {
            Engine.Frame(1f / 60f);
        }
    }

    /// <summary>
    /// Yaw is in degrees, 0 along +z and 90 along +x. Without a background the camera clears to
    /// opaque black.
    /// </summary>
    public Camera AddCamera(string name, Vector3 at, float yaw, float depth = 0f, Vector4? background = null)
    {
        var o = Scene.CreateObject(name);
        o.Transform.Position = at;
        o.Transform.Rotation = Angles.Euler(0f, yaw, 0f);
        var c = o.AddComponent<Camera>();
        c.Depth = depth;
        c.BackgroundColor = background ?? new Vector4(0f, 0f, 0f, 1f);
        return c;
    }

    /// <summary>
    /// Without a size the box is a unit cube. Each call builds a new mesh, so boxes share none.
    /// </summary>
    public MeshRenderer AddBox(string name, Vector3 at, Material material, Vector3? size = null, bool isStatic = false)
    {
        var o = Scene.CreateObject(name);
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshFactory.Box(size ?? Vector3.One);
        r.Material = material;
        r.IsStatic = isStatic;
        return r;
    }

    public void Dispose() => Engine.Dispose();
}
