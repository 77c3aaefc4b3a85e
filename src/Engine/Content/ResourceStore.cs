namespace Parade.Engine;

/// <summary>
/// Assets loaded by folder path without extension ("Ladies/3", "SE/common_button"), matched by the
/// requested type, cached and shared.
/// </summary>
public sealed partial class ResourceStore
{
    private readonly Logger logger;

    public ResourceStore(string? root, Logger logger)
    {
        Root = root;
        this.logger = logger;
    }

    public string? Root { get; }
}
