using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>One thing a hit check creates, plus the bounds of its damage roll.</summary>
public sealed class ASSpawn
{
    public string name = "";
    /// <summary>Template instantiated when the check hits; may be empty.</summary>
    public ObjectTemplate? prefab;
    public ParentType parent;
    public float speed;
    public float lowValue;
    public float highValue;
}
