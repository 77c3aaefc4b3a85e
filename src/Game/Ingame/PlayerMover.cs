using System.Numerics;
using Parade.Engine;
using Parade.Game.Framework;
using R3;

namespace Parade.Game.Ingame;

/// <summary>
/// Walks the player forward and slides it sideways with the touch while the run is in Play; a slide
/// keeps world x within ±LimitPosX. The arrow keys, the d-pad and the left stick steer too, at
/// SteerSpeed per second (not per pixel, so the speed does not change with the frame rate), within
/// the same edges. Tuning values are read afresh every frame.
/// </summary>
public sealed class PlayerMover : Component
{
    private Transform myTransform = null!;

    public void Init()
    {
        myTransform = Transform;
        Bind();
    }

    private void Bind()
    {
        // The walk subscribes first, so in every frame it steps before the slide.
        var updates = this.UpdateAsObservable();
        updates.Where(static _ => IsPlaying()).Subscribe(this, static (_, self) => self.Move()).AddTo(this);
        updates.Where(static _ => IsPlaying() && IsTouchMoved()).Subscribe(this, static (_, self) => self.SlideMove()).AddTo(this);
        updates.Where(static _ => IsPlaying()).Subscribe(this, static (_, self) => self.SteerMove()).AddTo(this);
    }

    private static bool IsPlaying() => InGameManager.I is { } manager && manager.IsPlaying();

    private static bool IsTouchMoved() => TouchInput.TryGetFirst(out var touch) && touch.Phase == TouchPhase.Moved;

    private void Move()
    {
        var param = DataManager.I?.CharacterParam;
        if (param == null) return;
        float dt = World.Clock.DeltaTime;
        var p = myTransform.Position;
        var f = myTransform.Forward;
        myTransform.Position = p + (f * param.MoveSpeed) * dt;
    }

    private void SlideMove()
    {
        var param = DataManager.I?.CharacterParam;
        if (param == null) return;
        float dt = World.Clock.DeltaTime;
        float d = TouchInput.FirstDelta.X;
        myTransform.Translate(new Vector3(d * param.SlideSpeed * dt, 0f, 0f));
        KeepOnTrack(param.LimitPosX);
    }

    private void SteerMove()
    {
        var param = DataManager.I?.CharacterParam;
        if (param == null) return;
        float axis = DesktopControls.Steer(World.Input);
        if (axis == 0f) return;
        myTransform.Translate(new Vector3(axis * param.SteerSpeed * World.Clock.DeltaTime, 0f, 0f));
        KeepOnTrack(param.LimitPosX);
    }

    private void KeepOnTrack(float limit)
    {
        var p = myTransform.Position;
        // Min/Max rather than Clamp: a negative limit in the scene must not throw every frame.
        myTransform.Position = new Vector3(MathF.Min(MathF.Max(p.X, -limit), limit), p.Y, p.Z);
    }
}
