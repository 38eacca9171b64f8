using Platform.Ecs;

[assembly: EcsGeneratedNamespace("Platform.Ecs.Tests.Game")]

namespace Platform.Ecs.Tests.Game
{
    public sealed class TestAudioAttribute(int slot) : ContextAttribute("TestAudio", slot);

    // Components whose values live in private fields, for the reserve of component pools.
    public sealed class TestStoreAttribute(int slot) : ContextAttribute("TestStore", slot);

    // Stored out of index order, so that every test of the state context also runs on a reordered slot array.
    [HotComponents("Marked", "Id", "Team")]
    public sealed class TestStateAttribute(int slot) : ContextAttribute("TestState", slot);
}

namespace Platform.Ecs.Tests.Audio
{
    using Platform.Ecs.Tests.Game;

    public enum SoundType
    {
        Effect,
        Voice,
    }

    // The audio context reproduces a sound table: its own components first, the shared two at 5 and 6.
    [TestAudio(0)]
    public sealed class AudioIdComponent : IComponent
    {
        public int Value;
    }

    [TestAudio(1)]
    public sealed class MusicConfigIdComponent : IComponent
    {
        public int Value;
    }

    [TestAudio(2)]
    public sealed class PausedComponent : IComponent
    {
    }

    [TestAudio(3)]
    public sealed class SoundConfigIdComponent : IComponent
    {
        public int Value;
    }

    [TestAudio(4)]
    public sealed class SoundTypeComponent : IComponent
    {
        public SoundType Value;
    }
}

namespace Platform.Ecs.Tests.Shared
{
    using Platform.Ecs.Tests.Game;

    [TestState(0), TestAudio(5), DestroyEntityCleanup]
    public sealed class DestroyedComponent : IComponent
    {
    }

    [TestState(1), TestAudio(6)]
    public sealed class IdComponent : IComponent
    {
        [PrimaryEntityIndex]
        public ulong Value;
    }
}

namespace Platform.Ecs.Tests.State
{
    using Platform.Ecs.Tests.Game;

    /// <summary>A base without a marker: its member comes first in the accessors of the derived component.</summary>
    public abstract class PlanarComponent : IComponent
    {
        public int X;

        public int Ignored => X;
    }

    [TestState(2)]
    public sealed class PositionComponent : PlanarComponent
    {
        public int Y { get; set; }

        public readonly int NotAMember;
    }

    [TestState(3)]
    public sealed class TeamComponent : IComponent
    {
        [EntityIndex]
        public int Value;
    }

    [TestState(4)]
    public sealed class NameComponent : IComponent
    {
        [PrimaryEntityIndex]
        public string Value = string.Empty;
    }

    [TestState(5), Unique]
    public sealed class TimeScaleComponent : IComponent
    {
        public float Value;
    }

    [TestState(6), Unique]
    public sealed class BattleEndedComponent : IComponent
    {
    }

    [TestState(7)]
    public sealed class MarkedComponent : IComponent
    {
    }

    [TestState(8)]
    public sealed class UseExternalLayerCount : IComponent
    {
        public int Value;
    }
}

namespace Platform.Ecs.Tests
{
    /// <summary>A context of plain entities wider than one presence word, built without the generator.</summary>
    internal static class WideContext
    {
        public static Context<Entity> Create(int components)
        {
            var names = Enumerable.Range(0, components).Select(i => "C" + i).ToArray();
            var info = new ContextInfo("Wide", names, names.Select(_ => typeof(Audio.PausedComponent)).ToArray());
            return new Context<Entity>(components, 0, info, e => new OwnerCheckedRefCount(e), () => new Entity());
        }
    }
}

namespace Platform.Ecs.Tests.Store
{
    using Platform.Ecs.Tests.Game;

    // A value kept in a private field marked as the property's storage, flipped on the way in and out: a new one
    // reads the flip of 0.
    [TestStore(0)]
    public sealed class StoredComponent : IComponent
    {
        [PropertyStorage]
        private long _stored;

        public long Value
        {
            get => _stored ^ 0x55;
            set => _stored = value ^ 0x55;
        }
    }

    // The same without the mark.
    [TestStore(1)]
    public sealed class HiddenComponent : IComponent
    {
        private long _stored;

        public long Value
        {
            get => _stored;
            set => _stored = value;
        }
    }
}
