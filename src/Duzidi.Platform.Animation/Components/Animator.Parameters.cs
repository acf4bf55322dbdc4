namespace Duzidi.Platform.Animation;

public sealed partial class Animator
{
    /// <summary>Parameters of a missing controller or unknown names are ignored (reads give 0 / false).</summary>
    public void SetFloat(string name, float value) => Runtime?.SetFloat(name, value);

    public void SetBool(string name, bool value) => Runtime?.SetBool(name, value);

    public void SetInteger(string name, int value) => Runtime?.SetInteger(name, value);

    public void SetTrigger(string name) => Runtime?.SetTrigger(name);

    public void ResetTrigger(string name) => Runtime?.ResetTrigger(name);

    public float GetFloat(string name) => Runtime?.GetFloat(name) ?? 0f;

    public bool GetBool(string name) => Runtime?.GetBool(name) ?? false;

    public int GetInteger(string name) => Runtime?.GetInteger(name) ?? 0;

    /// <summary>Starts the state at once from <paramref name="normalizedTime"/>, restarting it if it plays; an unknown state logs a warning.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        var rt = Runtime;
        if (rt is null || layer < 0 || layer >= rt.LayerCount || !rt.Play(stateName, layer, normalizedTime))
        {
            Log.Warning($"Animator on '{SceneObject.Path}': no state '{stateName}' on layer {layer}.");
        }
    }

    /// <summary>Blends into the state over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration, int layer = 0)
    {
        var rt = Runtime;
        if (rt is null || layer < 0 || layer >= rt.LayerCount || !rt.CrossFade(stateName, duration, layer))
        {
            Log.Warning($"Animator on '{SceneObject.Path}': no state '{stateName}' on layer {layer}.");
        }
    }

    /// <summary>The playing state (the one being left, during a transition); empty without a controller.</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0)
    {
        var rt = Runtime;
        return rt is null || layer < 0 || layer >= rt.LayerCount ? default : rt.GetCurrentStateInfo(layer);
    }

    public AnimatorStateInfo GetNextStateInfo(int layer = 0)
    {
        var rt = Runtime;
        return rt is null || layer < 0 || layer >= rt.LayerCount ? default : rt.GetNextStateInfo(layer);
    }

    public bool IsInTransition(int layer = 0)
    {
        var rt = Runtime;
        return rt is not null && layer >= 0 && layer < rt.LayerCount && rt.IsInTransition(layer);
    }

    public int LayerCount => Runtime?.LayerCount ?? 0;

    public float GetLayerWeight(int layer) => Runtime?.GetLayerWeight(layer) ?? 0f;

    public void SetLayerWeight(int layer, float weight) => Runtime?.SetLayerWeight(layer, weight);
}
