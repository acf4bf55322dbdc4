/*
 * Keeps the enabled cameras, lights and renderers of one scene in lists and uses them for two
 * separate passes. UpdateVisibility tests renderers against the camera frustums after the late
 * step and tells listeners what changed. Gather fills a RenderFrame for the drawing camera,
 * rebuilding dynamic items on each call and static ones only when something about them differs.
 * That saving rests on a version counter plus a snapshot stored on each renderer, so Add, Remove,
 * StaticChanged and GatherStatic must stay in agreement. Components carry their own list index,
 * which makes removal cheap but does not preserve list order.
 */
using System.Numerics;
using System.Text.Json;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Graphics;

/// <summary>
/// A scene's cameras, lights and renderers, its <see cref="RenderSettings"/>, the visibility reports, and the gathering
/// of a <see cref="RenderFrame"/> for the window's renderer. Fog and ambient come from the scene file's settings
/// ("fog", "fogColor", "fogStartDistance" or "fogStart", "fogEndDistance" or "fogEnd", "ambientColor") when present.
/// </summary>
public sealed class GraphicsSystem : SceneSystem
{
    /// <summary>
    /// In this and the next two lists, the entry at index i has SystemSlot i; SwapRemove depends on
    /// it. Removal moves the last entry into the gap, so position says nothing lasting about
    /// enabling order.
    /// </summary>
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<MeshRenderer> _renderers = new();
    /// <summary>
    /// Renderers removed while visible; their leave is reported by the next UpdateVisibility,
    /// unless they are added back first.
    /// </summary>
    private readonly List<MeshRenderer> _leftWhileVisible = new();
    /// <summary>
    /// This list, the frustums and the listeners are scratch storage, kept between passes so that
    /// their capacity is reused.
    /// </summary>
    private readonly List<MeshRenderer> _changed = new();
    private readonly List<Frustum> _frustums = new();
    private readonly List<IVisibilityListener> _listeners = new();
    private int _enableCounter;
    /// <summary>
    /// Counts changes to the static set. The three fields below record the version, mask and frame
    /// of the last static fill, and -1 matches no version, so the first gather always fills.
    /// </summary>
    private int _staticVersion;
    private int _gatheredStaticVersion = -1;
    private int _gatheredMask;
    private RenderFrame? _gatheredFrame;

    public RenderSettings RenderSettings { get; } = new();

    public override int Order => 100;

    public int CameraCount => _cameras.Count;

    public int RendererCount => _renderers.Count;

    public int LightCount => _lights.Count;

    /// <summary>The enabled camera that draws: highest depth, then the one enabled last; null when none is enabled.</summary>
    public Camera? DrawingCamera
    {
        get
        {
            // EnableOrder is unique per enabling, so the winner does not depend on list order.
            // With depths 0, 1 and 1, the later enabled of the two at depth 1 draws.
            Camera? best = null;
            foreach (var c in _cameras)
            {
                if (best is null || c.Depth > best.Depth || (c.Depth == best.Depth && c.EnableOrder > best.EnableOrder))
                {
                    best = c;
                }
            }

            return best;
        }
    }

    /// <summary>The first enabled camera on an object tagged "MainCamera".</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras)
            {
                if (c.CompareTag("MainCamera"))
                {
                    return c;
                }
            }

            return null;
        }
    }

    /// <summary>
    /// Falls back to 16:9 when the engine has no graphics module.
    /// </summary>
    private float Aspect => Scene.Engine.TryGetModule<GraphicsModule>()?.Aspect ?? (16f / 9f);

    /// <summary>Fills <paramref name="frame"/> for the drawing camera; static geometry is refilled only when it changed.</summary>
    public void Gather(RenderFrame frame)
    {
        // Static items are emptied in GatherStatic, as they are meant to last from one gather to
        // the next.
        frame.Clear();
        frame.Environment.CopyFrom(RenderSettings);
        var camera = DrawingCamera;
        if (camera is null)
        {
            frame.HasCamera = false;
            return;
        }

        frame.View = camera.GetView();
        var mask = camera.CullingMask;
        foreach (var l in _lights)
        {
            frame.Lights.Add(l.ToRenderLight());
        }

        var staticDirty = false;
        // The whole list is walked even after a static change is found, because dynamic items are
        // collected in the same loop.
        foreach (var r in _renderers)
        {
            var mesh = r.Mesh;
            if (r.EffectivelyStatic)
            {
                staticDirty |= StaticChanged(r);
                continue;
            }

            staticDirty |= r.GatheredStatic; // no longer static: leaves the batches

            // The mask has one bit per layer: layer 3 is tested with 1 << 3, which is 8.
            if (mesh is null || ((1 << r.SceneObject.Layer) & mask) == 0)
            {
                continue;
            }

            var world = r.Transform.LocalToWorldMatrix;
            var bounds = r.WorldBounds;
            // One item per material, all sharing the mesh, matrix and bounds read once above. The
            // DrawItem constructor would work out the bounds again for each.
            foreach (var m in r.Materials)
            {
                if (m is not null)
                {
                    frame.Dynamic.Add(new DrawItem { Mesh = mesh, Material = m, World = world, WorldBounds = bounds });
                }
            }
        }

        // One step is enough however many renderers changed, since the version is only compared
        // for equality.
        if (staticDirty)
        {
            _staticVersion++;
        }

        // Besides a version change, another mask selects other layers, and another frame does not
        // hold the items gathered into the last one.
        if (_staticVersion != _gatheredStaticVersion || mask != _gatheredMask || !ReferenceEquals(frame, _gatheredFrame))
        {
            GatherStatic(frame, mask);
        }
    }

    /// <summary>
    /// Reserves list space before the components wake, so that registering them does not grow the
    /// lists step by step.
    /// </summary>
    protected override void BeforeWake(IReadOnlyList<Component> components)
    {
        var renderers = Scene.CountComponents<MeshRenderer>();

        // Room for the renderers that wake-up and play add (rigs, copies) as well.
        var room = renderers + (renderers / 8) + 32;
        _renderers.EnsureCapacity(room);
        _changed.EnsureCapacity(room);
    }

    internal void Add(Camera c)
    {
        // Enabling a camera again gives it a higher number, so it then wins ties in depth.
        c.EnableOrder = ++_enableCounter;
        c.SystemSlot = _cameras.Count;
        _cameras.Add(c);
    }

    internal void Remove(Camera c) => SwapRemove(_cameras, c);

    internal void Add(Light l)
    {
        l.SystemSlot = _lights.Count;
        _lights.Add(l);
    }

    internal void Remove(Light l) => SwapRemove(_lights, l);

    internal void Add(MeshRenderer r)
    {
        r.SystemSlot = _renderers.Count;
        _renderers.Add(r);
        // Room for every renderer to change at once, so a sweeping turn of the camera does not grow it mid-play.
        _changed.EnsureCapacity(_renderers.Count);
        // Remove searches the list from the start, so the usual case of an empty list is sorted
        // out by the count first.
        if (_leftWhileVisible.Count > 0 && _leftWhileVisible.Remove(r))
        {
            r.IsVisible = true; // back before its leave was reported: nothing to tell unless the next pass differs
        }

        // Needed even though Gather compares snapshots: a renderer removed and added back still
        // carries its old snapshot, which would look unchanged although the batches no longer
        // contain it.
        if (r.EffectivelyStatic)
        {
            _staticVersion++;
        }
    }

    internal void Remove(MeshRenderer r)
    {
        SwapRemove(_renderers, r);
        // The flag is cleared at once but the report waits for the next pass. A second Remove
        // finds the flag false and queues nothing more.
        if (r.IsVisible)
        {
            r.IsVisible = false;
            _leftWhileVisible.Add(r);
        }

        // GatheredStatic covers a renderer that stopped being static since the last gather; its
        // items are still in the batches, and Gather will no longer meet it in the list.
        if (r.EffectivelyStatic || r.GatheredStatic)
        {
            _staticVersion++;
        }
    }

    /// <summary>
    /// Overrides the render settings with the scene's own; a missing key or a value of the wrong
    /// kind keeps the present setting.
    /// </summary>
    protected override void SceneStarted()
    {
        var s = Scene.Settings;
        RenderSettings.Fog = ReadBool(s, "fog", RenderSettings.Fog);
        RenderSettings.FogColor = ReadColor(s, "fogColor", RenderSettings.FogColor);
        // The inner read supplies the fallback, so "fogStartDistance" wins over "fogStart" when
        // both are numbers.
        RenderSettings.FogStartDistance = ReadFloat(s, "fogStartDistance", ReadFloat(s, "fogStart", RenderSettings.FogStartDistance));
        RenderSettings.FogEndDistance = ReadFloat(s, "fogEndDistance", ReadFloat(s, "fogEnd", RenderSettings.FogEndDistance));
        RenderSettings.AmbientColor = ReadColor(s, "ambientColor", RenderSettings.AmbientColor);
    }

    /// <summary>Visibility against every enabled camera, then the reports, after the late step.</summary>
    protected override void AfterLateUpdate(float dt) => UpdateVisibility();

    /// <summary>Recomputes <see cref="MeshRenderer.IsVisible"/> and sends the reports; the pass runs after the late step on its own.</summary>
    public void UpdateVisibility()
    {
        // Rebuilt on each pass; ExactlyVisible reads the same list and is therefore only
        // meaningful within the pass.
        _frustums.Clear();
        var aspect = Aspect;
        foreach (var c in _cameras)
        {
            _frustums.Add(c.GetFrustum(aspect));
        }

        _changed.Clear();
        foreach (var r in _renderers)
        {
            // Stays false for a renderer without a mesh and for a scene without enabled cameras.
            var visible = false;
            if (r.Mesh is not null && _frustums.Count > 0)
            {
                var b = r.WorldBounds;
                // Being seen by one camera is enough, so the loop ends at the first hit.
                for (var i = 0; i < _frustums.Count && !visible; i++)
                {
                    visible = _frustums[i].Intersects(b);
                }

                // The exact test has to compute the deformed vertices, so it runs only when the
                // larger box passed and the object has a listener to tell.
                if (visible && r.Mesh.Deformer is not null && r.SceneObject.GetComponent<IVisibilityListener>() is not null)
                {
                    visible = ExactlyVisible(r);
                }
            }

            if (visible != r.IsVisible)
            {
                r.IsVisible = visible;
                // Only noted here and reported after the loop, because listener code that adds or
                // removes a renderer would alter the list being enumerated.
                _changed.Add(r);
            }
        }

        foreach (var r in _leftWhileVisible)
        {
            Report(r, visible: false);
        }

        _leftWhileVisible.Clear();
        foreach (var r in _changed)
        {
            Report(r, r.IsVisible);
        }

        _changed.Clear();
    }

    // A deformed mesh's box holds every pose, so it is larger than the mesh; whoever listens for visibility is told
    // by the deformed vertices themselves, computed for the purpose.
    private bool ExactlyVisible(MeshRenderer r)
    {
        var mesh = r.Mesh!;
        // Vertices of a deformed mesh are computed on demand; without this call the box would be
        // taken from an earlier pose.
        mesh.EnsureCurrent();
        var b = Bounds.Of(mesh).Transformed(r.Transform.LocalToWorldMatrix);
        for (var i = 0; i < _frustums.Count; i++)
        {
            if (_frustums[i].Intersects(b))
            {
                return true;
            }
        }

        return false;
    }

    private void Report(MeshRenderer r, bool visible)
    {
        var obj = r.SceneObject;
        // The object may have been destroyed between leaving and the report.
        if (!obj.IsAlive)
        {
            return;
        }

        _listeners.Clear();
        obj.GetComponents(_listeners);
        foreach (var l in _listeners)
        {
            // Skips listeners that are disabled or not components; the component is also what an
            // exception is reported against.
            if (l is not Component { IsActiveAndEnabled: true } c)
            {
                continue;
            }

            // Caught per listener, so one that throws does not keep the others from being told.
            try
            {
                if (visible)
                {
                    l.OnBecameVisible();
                }
                else
                {
                    l.OnBecameInvisible();
                }
            }
            catch (Exception e)
            {
                Scene.Engine.ReportException(c, e);
            }
        }

        _listeners.Clear();
    }

    /// <summary>
    /// Compares a static renderer with the snapshot GatherStatic took. Materials are compared by
    /// reference, so changing a property of the same material does not count as a change.
    /// </summary>
    private static bool StaticChanged(MeshRenderer r)
    {
        var mesh = r.Mesh;
        var changed = !r.GatheredStatic
            || r.Transform.WorldVersion != r.GatheredTransformVersion
            || !ReferenceEquals(mesh, r.GatheredMesh)
            || (mesh is not null && mesh.Version != r.GatheredMeshVersion)
            || r.Materials.Length != r.GatheredMaterials.Length;
        // Reached with changed still false only when the lengths match, so the same index is valid
        // in both arrays.
        for (var i = 0; !changed && i < r.Materials.Length; i++)
        {
            changed = !ReferenceEquals(r.Materials[i], r.GatheredMaterials[i]);
        }

        return changed;
    }

    /// <summary>
    /// Refills the frame's static items and renews the snapshot of each renderer.
    /// </summary>
    private void GatherStatic(RenderFrame frame, int mask)
    {
        frame.Static.Clear();
        foreach (var r in _renderers)
        {
            if (!r.EffectivelyStatic)
            {
                // Without this reset, Gather would see a renderer that just left the batches as a
                // change on each later call.
                r.GatheredStatic = false;
                continue;
            }

            var mesh = r.Mesh;
            // The snapshot is taken before the mesh and layer test, so renderers that add no items
            // also count as gathered and do not force a refill every time.
            r.GatheredStatic = true;
            r.GatheredTransformVersion = r.Transform.WorldVersion;
            r.GatheredMesh = mesh;
            r.GatheredMeshVersion = mesh?.Version ?? 0;
            if (r.GatheredMaterials.Length != r.Materials.Length)
            {
                r.GatheredMaterials = new Material[r.Materials.Length];
            }

            // A copy of the entries, not of the array reference, so that replacing a material
            // within the same array is noticed.
            Array.Copy(r.Materials, r.GatheredMaterials, r.Materials.Length);
            if (mesh is null || ((1 << r.SceneObject.Layer) & mask) == 0)
            {
                continue;
            }

            var world = r.Transform.LocalToWorldMatrix;
            var bounds = r.WorldBounds;
            foreach (var m in r.Materials)
            {
                if (m is not null)
                {
                    frame.Static.Add(new DrawItem { Mesh = mesh, Material = m, World = world, WorldBounds = bounds });
                }
            }
        }

        // Tells whoever reads the frame that its static items were refilled.
        frame.StaticVersion++;
        _gatheredStaticVersion = _staticVersion;
        _gatheredMask = mask;
        _gatheredFrame = frame;
    }

    // Through the slot interface rather than a setter delegate: a lambda's cached delegate is made on its first call, mid-play.
    private static void SwapRemove<T>(List<T> list, T item)
        where T : class, ISystemSlotted
    {
        // Removes without shifting: taking A out of [A, B, C] moves C to slot 0 and leaves [C, B].
        var slot = item.SystemSlot;
        // An item that is not listed, with slot -1 or a slot held by another, is left alone, so
        // removing twice does nothing.
        if (slot < 0 || slot >= list.Count || !ReferenceEquals(list[slot], item))
        {
            return;
        }

        var last = list.Count - 1;
        if (slot != last)
        {
            list[slot] = list[last];
            // The moved entry must learn its new index, or its own removal would later fail the
            // check above.
            list[slot].SystemSlot = slot;
        }

        list.RemoveAt(last);
        item.SystemSlot = -1;
    }

    /// <summary>
    /// Accepts only JSON true or false; the string "true" gives the fallback.
    /// </summary>
    private static bool ReadBool(Dictionary<string, object> s, string key, bool fallback) =>
        s.TryGetValue(key, out var v) && v is JsonElement e && (e.ValueKind is JsonValueKind.True or JsonValueKind.False) ? e.GetBoolean() : fallback;

    private static float ReadFloat(Dictionary<string, object> s, string key, float fallback) =>
        s.TryGetValue(key, out var v) && v is JsonElement { ValueKind: JsonValueKind.Number } e ? e.GetSingle() : fallback;

    /// <summary>
    /// A colour that cannot be read is logged and replaced by the fallback, so the scene still
    /// starts; ReadMaterials, by contrast, stops on one.
    /// </summary>
    private Vector4 ReadColor(Dictionary<string, object> s, string key, Vector4 fallback)
    {
        if (!s.TryGetValue(key, out var v) || v is not JsonElement e)
        {
            return fallback;
        }

        try
        {
            // The content's colour reader: [r, g, b(, a)] in 0..1, or "#RRGGBB(AA)".
            return ValueConverters.TryGet(typeof(Vector4), out var read) ? (Vector4)read(e)! : fallback;
        }
        catch (FormatException ex)
        {
            Scene.Engine.Log.Warning($"Scene '{Scene.Name}', setting '{key}': {ex.Message}; the default is used.");
            return fallback;
        }
    }
}
