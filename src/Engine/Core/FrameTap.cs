namespace Parade.Engine;

/// <summary>
/// Sees every frame at the engine's input boundary, whichever host runs it: a recorder keeps the
/// frame time and the input that reached the game, a replay puts recorded ones in their place.
/// </summary>
public interface IFrameTap
{
    /// <summary>At the top of the frame, before the clock moves: the frame time to use.</summary>
    float BeginFrame(World world, float deltaTime);
    /// <summary>After the frame's input is final (host feed, queued edges, the mouse's touch), before anything reads it.</summary>
    void InputReady(World world, InputState input);
    /// <summary>After the whole frame, preferences flush included.</summary>
    void EndFrame(World world);
}
