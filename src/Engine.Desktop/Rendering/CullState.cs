using Raylib_cs;

namespace Parade.Engine.Desktop;

/// <summary>Which faces GL culls, sent only when it changes (others may change it behind our back: call <see cref="Invalidate"/>).</summary>
internal sealed class CullState
{
    public const int None = -1, Front = 0, Back = 1;
    private const int Unknown = int.MinValue;
    private int current = Unknown;

    public void Apply(int faces)
    {
        if (faces == current) return;
        if (faces == None) Rlgl.DisableBackfaceCulling();
        else
        {
            if (current == None || current == Unknown) Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(faces);
        }
        current = faces;
    }

    public void Invalidate() => current = Unknown;
}
