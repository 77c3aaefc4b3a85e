using Parade.Game.Framework;

namespace Parade.Game.Ingame;

/// <summary>The run's tuning values; set in the scene, read directly, written by no code.</summary>
public sealed class DataManager : OrvSingletonComponent<DataManager>
{
    public CharacterParams CharacterParam = new();
    public EnemyParams EnemyParam = new();
    /// <summary>The lowest level at the goal that counts as a clear.</summary>
    public int ClearLevel;

    public sealed class CharacterParams
    {
        /// <summary>Forward speed, world units per second.</summary>
        public float MoveSpeed;
        /// <summary>Sideways distance of a frame = touch pixels of that frame × SlideSpeed × frame time.</summary>
        public float SlideSpeed;
        /// <summary>Half width of the track: a slide keeps world x within ±LimitPosX.</summary>
        public float LimitPosX;
        /// <summary>Sideways speed, world units per second, of the arrow keys, the d-pad or a stick at full tilt.</summary>
        public float SteerSpeed = 6f;
        /// <summary>Upper-body layer weight per level 0..PlayerMaxLevel.</summary>
        public float[] UpperWeights = new float[InGameConst.PlayerMaxLevel + 1];
    }

    public sealed class EnemyParams
    {
    }
}
