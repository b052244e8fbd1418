using Storyleaf.Engine.Scenes;
using Xunit;

namespace Storyleaf.Engine.Tests.Scenes
{
    public sealed class ComponentTypesTests
    {
        public static TheoryData<string, Type?> Names => new()
        {
            // By simple name and by full name.
            { "Probe", typeof(Probe) },
            { "Storyleaf.Engine.Tests.Scenes.Probe", typeof(Probe) },
            // A nested class, by either name.
            { "NestedLamp", typeof(LampHolder.NestedLamp) },
            { "Storyleaf.Engine.Tests.Scenes.LampHolder+NestedLamp", typeof(LampHolder.NestedLamp) },
            // A twin is found by its full name.
            { "Storyleaf.Engine.Tests.Scenes.Twins.One.TwinLamp", typeof(Twins.One.TwinLamp) },
            // A component one of whose namesakes is no component.
            { "HalfTwinLamp", typeof(Twins.One.HalfTwinLamp) },
            // Not components a scene can make: abstract, without a constructor taking nothing, not a component at all, unknown.
            { "AbstractLamp", null },
            { "LampWithoutDefault", null },
            { "NotALamp", null },
            { "NoSuchLampAnywhere", null },
        };

        [Theory]
        [MemberData(nameof(Names))]
        public void AComponentName_ShouldFindTheOneClassAScenesFileMeans(string name, Type? expected)
        {
            Assert.Equal(expected, ComponentTypes.Find(name));
        }

        [Fact]
        public void ASimpleNameTwoComponentsShare_ShouldBeRefusedNamingBoth()
        {
            var e = Assert.Throws<InvalidOperationException>(() => ComponentTypes.Find("TwinLamp"));

            Assert.Contains("Storyleaf.Engine.Tests.Scenes.Twins.One.TwinLamp", e.Message);
            Assert.Contains("Storyleaf.Engine.Tests.Scenes.Twins.Two.TwinLamp", e.Message);
        }
    }

    public static class LampHolder
    {
        public sealed class NestedLamp : Component
        {
        }
    }

    public abstract class AbstractLamp : Component
    {
    }

    public sealed class LampWithoutDefault : Component
    {
        public LampWithoutDefault(int watts) => Watts = watts;

        public int Watts { get; }
    }

    public sealed class NotALamp
    {
    }
}

namespace Storyleaf.Engine.Tests.Scenes.Twins.One
{
    public sealed class TwinLamp : Component
    {
    }

    public sealed class HalfTwinLamp : Component
    {
    }
}

namespace Storyleaf.Engine.Tests.Scenes.Twins.Two
{
    public sealed class TwinLamp : Component
    {
    }

    public sealed class HalfTwinLamp
    {
    }
}
