// Two components that share a simple name, so a content file must use the full name.
namespace Parade.Engine.Tests.Content.A
{
    public sealed class FxDup : Component { }
}

namespace Parade.Engine.Tests.Content.B
{
    public sealed class FxDup : Component { }
}
