using Rubout.Platform.Scene;

// Two components that share a simple name, so level files must name them in full.
namespace Rubout.Tests.Platform.Doubles.First
{
    public sealed class Marker : Component;
}

namespace Rubout.Tests.Platform.Doubles.Second
{
    public sealed class Marker : Component;
}
