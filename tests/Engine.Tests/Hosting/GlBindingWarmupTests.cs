using Storyleaf.Engine.Hosting;
using Xunit;

namespace Storyleaf.Engine.Tests.Hosting;

public sealed class GlBindingWarmupTests
{
    [Fact]
    public void TheWarmUp_ShouldFindTheGraphicsLibrarysBindings()
    {
        // A new version of the library that moved its bindings would leave the warm-up doing
        // nothing, and the window slower to open, without any other sign.
        Assert.True(GlBindingWarmup.Warm() >= 100, $"the bindings of {GlBindingWarmup.BindingClass} were not found");
    }
}
