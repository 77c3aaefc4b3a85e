using System.Numerics;

namespace Parade.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: parameters drive transitions between
/// states, each layer poses the children its clips name (higher layers override lower ones by their
/// weight), hooks follow the states, and clips with root motion move the object. Steps in the
/// animation phase of every frame while enabled.
/// Play and CrossFade without a layer pick the first layer that has a state of that name.
/// </summary>
public sealed partial class Animator : Component
{
    /// <summary>Index in the animation system's list while enabled, else -1.</summary>
    internal int SystemSlot = -1;

    private AnimatorController? controller;
    private bool bound;
    private bool pathTried;
    private float[] values = Array.Empty<float>();
    private LayerPlayback[] layers = Array.Empty<LayerPlayback>();
    private readonly List<(int Layer, string State, StateHook Hook)> codeHooks = new();
    private readonly HashSet<string> warned = new();

    /// <summary>
    /// The state machine; authored as {"asset": "path"}. Setting it starts again from the default states.
    /// With only <see cref="ControllerPath"/> given it is loaded at the first step or call that needs it.
    /// </summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            bound = false;
        }
    }

    /// <summary>Resource path of the controller, loaded on first use when <see cref="Controller"/> is not set.</summary>
    public string? ControllerPath { get; set; }

    /// <summary>Whether the animator moves its object by the clips' root motion (a hook may take it over instead).</summary>
    public bool ApplyRootMotion { get; set; } = true;

    /// <summary>Playback speed multiplier for every layer.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>This frame's root motion in world space.</summary>
    public Vector3 DeltaPosition { get; private set; }

    /// <summary>This frame's root-motion turn, applied as Rotation = Rotation * DeltaRotation.</summary>
    public Quaternion DeltaRotation { get; private set; } = Quaternion.Identity;

    public int LayerCount => EnsureBound() ? layers.Length : 0;

    public bool HasController => EnsureBound();

    // ---------------- parameters ----------------

    public void SetBool(string name, bool value)
    {
        int i = Param(name, AnimatorParameterType.Bool, AnimatorParameterType.Trigger);
        if (i >= 0) values[i] = value ? 1f : 0f;
    }

    public bool GetBool(string name)
    {
        int i = Param(name, AnimatorParameterType.Bool, AnimatorParameterType.Trigger);
        return i >= 0 && values[i] != 0f;
    }

    public void SetInteger(string name, int value)
    {
        int i = Param(name, AnimatorParameterType.Int, AnimatorParameterType.Int);
        if (i >= 0) values[i] = value;
    }

    public int GetInteger(string name)
    {
        int i = Param(name, AnimatorParameterType.Int, AnimatorParameterType.Int);
        return i >= 0 ? (int)values[i] : 0;
    }

    public void SetFloat(string name, float value)
    {
        int i = Param(name, AnimatorParameterType.Float, AnimatorParameterType.Float);
        if (i >= 0) values[i] = value;
    }

    public float GetFloat(string name)
    {
        int i = Param(name, AnimatorParameterType.Float, AnimatorParameterType.Float);
        return i >= 0 ? values[i] : 0f;
    }

    /// <summary>Sets the trigger; it stays set until a transition that tests it is taken, or it is reset.</summary>
    public void SetTrigger(string name)
    {
        int i = Param(name, AnimatorParameterType.Trigger, AnimatorParameterType.Trigger);
        if (i >= 0) values[i] = 1f;
    }

    public void ResetTrigger(string name)
    {
        int i = Param(name, AnimatorParameterType.Trigger, AnimatorParameterType.Trigger);
        if (i >= 0) values[i] = 0f;
    }

    private int Param(string name, AnimatorParameterType type, AnimatorParameterType alt)
    {
        if (!EnsureBound()) return -1;
        int i = controller!.IndexOfParameter(name);
        if (i < 0) { WarnOnce(name, $"Animator on '{Name}': controller '{controller.Name}' has no parameter named '{name}'."); return -1; }
        var actual = controller.Parameters[i].Type;
        if (actual != type && actual != alt)
        {
            WarnOnce(name, $"Animator on '{Name}': parameter '{name}' is of type {actual.ToString().ToLowerInvariant()}, not {type.ToString().ToLowerInvariant()}.");
            return -1;
        }
        return i;
    }

    private void WarnOnce(string key, string message)
    {
        if (warned.Add(key)) World.Logger.Warning(message);
    }

    // ---------------- layers ----------------

    public int GetLayerIndex(string layerName) => EnsureBound() ? controller!.IndexOfLayer(layerName) : -1;

    public string GetLayerName(int layer) => EnsureBound() && (uint)layer < (uint)layers.Length ? layers[layer].Def.Name : "";

    /// <summary>0 hides the layer's animation, 1 shows it fully over the layers below.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (!EnsureBound()) return;
        if ((uint)layer >= (uint)layers.Length) { WarnOnce("layer " + layer, $"Animator on '{Name}': there is no layer {layer}."); return; }
        layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
    }

    public float GetLayerWeight(int layer) => EnsureBound() && (uint)layer < (uint)layers.Length ? layers[layer].Weight : 0f;

    // ---------------- states ----------------

    /// <summary>Switches the layer to the state at once, starting at the normalized time.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (FindState(stateName, layer, out int li, out int si)) StartTransition(li, si, 0f, normalizedTime);
    }

    /// <summary>Fades from the layer's state to the named one over a duration in units of the current state's length; 0 switches at once.</summary>
    public void CrossFade(string stateName, float normalizedDuration, int layer = -1)
    {
        if (FindState(stateName, layer, out int li, out int si)) StartTransition(li, si, MathF.Max(normalizedDuration, 0f), 0f);
    }

    public StateInfo GetCurrentStateInfo(int layer = 0)
    {
        if (!EnsureBound() || (uint)layer >= (uint)layers.Length || layers[layer].Current == null) return default;
        return layers[layer].Current!.Info(Speed * ParameterScale(layers[layer].Current!));
    }

    /// <summary>The state fading in on the layer, or an empty info outside a cross-fade.</summary>
    public StateInfo GetNextStateInfo(int layer = 0)
    {
        if (!EnsureBound() || (uint)layer >= (uint)layers.Length || layers[layer].Next == null) return default;
        return layers[layer].Next!.Info(Speed * ParameterScale(layers[layer].Next!));
    }

    public bool IsInTransition(int layer = 0) => EnsureBound() && (uint)layer < (uint)layers.Length && layers[layer].Next != null;

    public bool HasState(int layer, string stateName) =>
        EnsureBound() && (uint)layer < (uint)layers.Length && layers[layer].IndexOfState(stateName) >= 0;

    /// <summary>Attaches a hook made in code to a state; it stays across a change of controller that keeps the state.</summary>
    public void AddStateHook(int layer, string stateName, StateHook hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        codeHooks.Add((layer, stateName, hook));
        if (bound && controller != null) AttachCodeHook(layer, stateName, hook);
    }

    private bool FindState(string stateName, int layer, out int li, out int si)
    {
        li = si = -1;
        if (!EnsureBound()) return false;
        if (layer >= 0)
        {
            if (layer < layers.Length && (si = layers[layer].IndexOfState(stateName)) >= 0) { li = layer; return true; }
        }
        else
        {
            for (int i = 0; i < layers.Length; i++)
                if ((si = layers[i].IndexOfState(stateName)) >= 0) { li = i; return true; }
        }
        WarnOnce("state " + stateName, layer >= 0
            ? $"Animator on '{Name}': layer {layer} of controller '{controller!.Name}' has no state named '{stateName}'."
            : $"Animator on '{Name}': controller '{controller!.Name}' has no state named '{stateName}'.");
        return false;
    }
}
