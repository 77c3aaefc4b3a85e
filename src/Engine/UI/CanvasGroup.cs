namespace Parade.Engine;

/// <summary>Fades a whole UI subtree and switches its interaction off or its hit-testing.</summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;

    /// <summary>Multiplied into the alpha of every graphic below (0..1).</summary>
    public float Alpha { get => alpha; set => alpha = Math.Clamp(value, 0f, 1f); }
    /// <summary>False disables every button and input field below.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>False lets the pointer pass through everything below.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
