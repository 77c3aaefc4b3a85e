namespace Parade.Engine;

public enum AnimatorParameterType { Bool, Int, Float, Trigger }

public sealed class AnimatorParameter
{
    public AnimatorParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        Name = name;
        Type = type;
        DefaultValue = defaultValue;
    }

    public string Name { get; }
    public AnimatorParameterType Type { get; }
    /// <summary>Bools and triggers as 0 or 1; ints as whole numbers.</summary>
    public float DefaultValue { get; }
}

public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>One test of a transition: a bool or trigger set (If) or clear (IfNot), or a number compared with the threshold.</summary>
public sealed class AnimatorCondition
{
    public AnimatorCondition(int parameterIndex, ConditionMode mode, float threshold)
    {
        ParameterIndex = parameterIndex;
        Mode = mode;
        Threshold = threshold;
    }

    public int ParameterIndex { get; }
    public ConditionMode Mode { get; }
    public float Threshold { get; }
}

/// <summary>
/// A move from one state (or from any state) to another when every condition holds and, with an exit
/// time, once the source's normalized time has reached it. Duration is in units of the source state's
/// length; 0 switches at once.
/// </summary>
public sealed class AnimatorTransition
{
    /// <summary>Index of the source state in its layer; -1 means any state.</summary>
    public int FromState { get; init; } = -1;
    public int ToState { get; init; }
    public IReadOnlyList<AnimatorCondition> Conditions { get; init; } = Array.Empty<AnimatorCondition>();
    public float? ExitTime { get; init; }
    public float Duration { get; init; }
    /// <summary>Normalized time the target starts at.</summary>
    public float Offset { get; init; }
    /// <summary>For transitions from any state: whether it may restart the state it targets.</summary>
    public bool CanTransitionToSelf { get; init; }
}

/// <summary>A hook named in the controller, with the field values the controller gives it.</summary>
public sealed class StateHookEntry
{
    public StateHookEntry(string typeName, IReadOnlyDictionary<string, System.Text.Json.JsonElement> fields)
    {
        TypeName = typeName;
        Fields = fields;
    }

    public string TypeName { get; }
    public IReadOnlyDictionary<string, System.Text.Json.JsonElement> Fields { get; }
}

public sealed class AnimatorState
{
    public AnimatorState(string name) => Name = name;

    public string Name { get; }
    public AnimationClip? Clip { get; init; }
    public float Speed { get; init; } = 1f;
    /// <summary>A float parameter that multiplies <see cref="Speed"/> every frame (a jump played at the pace of its flight); null for none.</summary>
    public string? SpeedParameter { get; init; }
    public bool Loop { get; init; }
    public IReadOnlyList<StateHookEntry> Hooks { get; init; } = Array.Empty<StateHookEntry>();
    /// <summary>Seconds of one cycle at speed 1 (a state without a clip lasts one second).</summary>
    public float Length => Clip?.Length ?? 1f;
}

public sealed class AnimatorLayer
{
    public AnimatorLayer(string name) => Name = name;

    public string Name { get; }
    public float DefaultWeight { get; init; } = 1f;
    /// <summary>Index of the state the layer starts in; -1 when the layer has no states.</summary>
    public int DefaultState { get; init; }
    public IReadOnlyList<AnimatorState> States { get; init; } = Array.Empty<AnimatorState>();
    public IReadOnlyList<AnimatorTransition> Transitions { get; init; } = Array.Empty<AnimatorTransition>();

    public int IndexOfState(string name)
    {
        for (int i = 0; i < States.Count; i++) if (States[i].Name == name) return i;
        return -1;
    }
}

/// <summary>
/// An animation state machine read from a ".controller.json" content file: parameters, layers of
/// states with clips and hooks, and transitions. Shared by every animator that uses it; each animator
/// keeps its own playback and parameter values.
/// </summary>
/// <remarks>
/// The file, loaded by path without ".controller.json" ("Player/PlayerAnimator"):
/// <code>
/// {
///   "parameters": [ { "name": "Idling", "type": "bool", "default": true }, { "name": "Use", "type": "trigger" },
///                   { "name": "MoveType", "type": "float" }, { "name": "WeaponState", "type": "int" } ],
///   "clips": {
///     "Walk": { "length": 1, "rootMotion": { "position": [0, 0, 1.5], "yaw": 0 },
///               "curves": [ { "path": "Body/LegL", "property": "localEulerAngles", "keys": [[0, 20, 0, 0], [0.5, -20, 0, 0], [1, 20, 0, 0]] },
///                           { "path": "Hat", "property": "active", "keys": [ { "time": 0, "value": true }, { "time": 0.5, "value": false } ] } ] }
///   },
///   "layers": [
///     { "name": "Base", "weight": 1, "defaultState": "Idle",
///       "states": [ { "name": "Idle" }, { "name": "Walk", "clip": "Walk", "speed": 1, "loop": true,
///                   "hooks": [ "ExitPain", { "type": "BasicHitCheck", "colliderTestTime": 0.5 } ] } ],
///       "transitions": [ { "from": "Idle", "to": "Walk", "conditions": [ { "parameter": "Idling", "mode": "false" } ], "duration": 0.25 },
///                        { "from": "Any", "to": "Idle", "conditions": [ { "parameter": "MoveType", "mode": "less", "value": 0.5 } ], "exitTime": 0.9 } ] }
///   ]
/// }
/// </code>
/// Properties: localPosition, localEulerAngles (degrees), localScale, active; keys are [time, x, y, z]
/// ([time, value] for active) or {"time", "value"}. Condition modes: true, false (bools and triggers;
/// true is the default), greater, less, equals, notEqual (numbers, with "value"). A layer's weight
/// defaults to 1, a state's speed to 1 and its loop to false. A transition with neither conditions
/// nor an exit time waits for the end of the source's cycle (exit time 1). Transitions from "Any" are
/// tried first and do not restart their own target unless "canTransitionToSelf" is true.
/// </remarks>
public sealed partial class AnimatorController
{
    public AnimatorController(string name, IReadOnlyList<AnimatorParameter> parameters, IReadOnlyList<AnimatorLayer> layers)
    {
        Name = name;
        Parameters = parameters;
        Layers = layers;
    }

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters { get; }
    public IReadOnlyList<AnimatorLayer> Layers { get; }

    public int IndexOfParameter(string name)
    {
        for (int i = 0; i < Parameters.Count; i++) if (Parameters[i].Name == name) return i;
        return -1;
    }

    public int IndexOfLayer(string name)
    {
        for (int i = 0; i < Layers.Count; i++) if (Layers[i].Name == name) return i;
        return -1;
    }

    public override string ToString() => Name;
}
