namespace Duzidi.Platform.Core;

/// <summary>
/// One delegate per component hook, all made together when the first of them is used (a scene's first Awake),
/// so a hook first run in the middle of play (the first destroy, say) makes no delegate then.
/// </summary>
internal static class ComponentHooks
{
    public static readonly Action<Component> Awake = static c => c.RunAwake();
    public static readonly Action<Component> OnEnable = static c => c.RunOnEnable();
    public static readonly Action<Component> Start = static c => c.RunStart();
    public static readonly Action<Component> Update = static c => c.RunUpdate();
    public static readonly Action<Component> LateUpdate = static c => c.RunLateUpdate();
    public static readonly Action<Component> FixedUpdate = static c => c.RunFixedUpdate();
    public static readonly Action<Component> OnDisable = static c => c.RunOnDisable();
    public static readonly Action<Component> OnDestroy = static c => c.RunOnDestroy();
}
