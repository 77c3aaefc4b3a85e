using System.Numerics;
using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>
/// The arena's safety net: a player that has fallen below <see cref="killHeight"/> (off the island,
/// into the sea) is put back on its feet at <see cref="respawnPoint"/>, by default where it started.
/// </summary>
public sealed class SandboxRespawn : Component
{
    public float killHeight = -8f;
    public Vector3 respawnPoint;
    /// <summary>Use the player's starting position as the respawn point.</summary>
    public bool respawnAtStart = true;

    private ASCLBasicController? player;

    protected override void OnStart()
    {
        player = SceneObject.GetComponent<ASCLBasicController>();
        if (player == null) World.Logger.Error($"SandboxRespawn on '{Name}': no ASCLBasicController on the object; nobody is caught.");
        if (respawnAtStart) respawnPoint = Transform.Position;
    }

    protected override void OnLateUpdate()
    {
        if (player != null && Transform.Position.Y < killHeight) player.PlaceAt(respawnPoint);
    }
}
