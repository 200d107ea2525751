/*
 * Checks that CommandRegistry can turn a command into bytes and back, and that bad input ends in a
 * definite exception. The type id travels with the fields, so a type has to be registered before
 * it is written or read.
 */
using Darvok.Deterministic.Commands;
using Darvok.Deterministic.Serialization;

namespace Darvok.Deterministic.Tests.Commands;

public class CommandRegistryTests
{
    private sealed class Emote : DeterministicCommand
    {
        public int Index;

        /// <summary>
        /// Passing the field by ref lets one method serve both directions: it is read from when
        /// writing and assigned when reading.
        /// </summary>
        public override void Serialize(BitStream stream) => stream.Serialize(ref Index);
    }

    private sealed class Wave : DeterministicCommand
    {
        public override void Serialize(BitStream stream)
        {
        }
    }

    private static CommandRegistry Registry()
    {
        var registry = new CommandRegistry();
        registry.Register<Wave>();
        registry.Register<Emote>();
        return registry;
    }

    [Fact]
    public void A_command_travels_with_its_type_and_fields()
    {
        var registry = Registry();
        var bytes = registry.ToBytes(new Emote { Index = 3 });
        var read = Assert.IsType<Emote>(registry.FromBytes(bytes));
        Assert.Equal(3, read.Index);
        // Emote is registered second and has id 1, so the order of the Register calls matters.
        Assert.Equal(1, registry.IdOf(read));
    }

    [Fact]
    public void Unknown_ids_and_unregistered_types_are_clear_errors()
    {
        var registry = Registry();
        var stream = new BitStream { Writing = true };
        // Writes only an id, 9, which neither registered type has.
        stream.WriteInt(9, 16);
        Assert.Throws<BitStreamException>(() => registry.FromBytes(stream.ToArray()));
        Assert.Throws<BitStreamException>(() => registry.FromBytes(Array.Empty<byte>()));
        Assert.Throws<ArgumentException>(() => new CommandRegistry().ToBytes(new Emote()));
        Assert.Throws<ArgumentException>(() => registry.Register<Emote>());
    }
}
