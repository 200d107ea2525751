/*
 * Guards the byte layout of the weapon, weapon inventory and status components. For checksums, a
 * test writes the expected bytes by hand, runs Crc64 over them and compares the result with what
 * the component's own Serialize feeds to a checksum stream. For storage, the components are
 * written to a bit stream and read back through the same Serialize methods. The sample builders
 * supply values that make a swapped, cut or skipped field visible.
 */
using System.Buffers.Binary;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Serialization;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Assets;

namespace Darvok.Simulation.Tests.Model;

// The weapon slots and the status are written as byte runs where the stream allows it. What they
// give the checksum must still be each field's own little-endian bytes in field order, and a
// stored snapshot must read back field by field.
public class ComponentRunTests
{
    /// <summary>
    /// Starts both the expected Crc64 and the checksum stream; the two can agree only if they begin
    /// from the same value.
    /// </summary>
    private const ulong Seed = 9;

    /// <summary>
    /// Values vary with k so that mixed-up slots show. For k=1 the ammo is -2 and both flags are
    /// false. The shift sets one of bits 40 to 47, which would be lost if a value were cut to 32
    /// bits, and the last two fields sit next to the limits of long.
    /// </summary>
    private static Weapon SampleWeapon(int k) => new()
    {
        currentAmmo = -3 + k,
        IsRecharging = k % 2 == 0,
        TriggerShoot = k % 3 == 0,
        WeaponData = new AssetRef<WeaponData>(new AssetGuid(0x0102030405060708UL + (ulong)k)),
        TimeControl = new CooldownBehavior { Time = Fixed64.FromRaw(-77 - k) },
        DelayToStartRechargeTimer = Fixed64.FromRaw(1L << (40 + k % 8)),
        FireRateTimer = Fixed64.FromRaw(k),
        RechargeRate = Fixed64.FromRaw(-1),
        chargeTime = Fixed64.FromRaw(long.MinValue + k),
        warmTime = Fixed64.FromRaw(long.MaxValue - k),
    };

    /// <summary>
    /// Mixes negative, tiny and whole values, and neighbouring flags differ, so exchanging two
    /// adjacent fields changes the bytes.
    /// </summary>
    private static Status SampleStatus() => new()
    {
        DisconnectedTicks = 12,
        IsDead = true,
        IsInvisible = false,
        IsInvisibleByPill = true,
        StatusData = new AssetRef<StatusData>(new AssetGuid(0xFEDCBA9876543210UL)),
        CurrentHealth = Fixed64.FromInt(87),
        InviTimerByPill = Fixed64.FromRaw(-3),
        InvincibleTimer = Fixed64.Half,
        NextRespawnPos = Fixed64.FromInt(4),
        RegenTimer = Fixed64.FromRaw(-65536),
        RespawnTimer = Fixed64.FromRaw(1),
    };

    /// <summary>
    /// Little-endian is written explicitly, so the expected bytes do not depend on the machine
    /// running the test.
    /// </summary>
    private static void Add(List<byte> bytes, int v) { var b = new byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); bytes.AddRange(b); }
    private static void Add(List<byte> bytes, long v) { var b = new byte[8]; BinaryPrimitives.WriteInt64LittleEndian(b, v); bytes.AddRange(b); }
    /// <summary>
    /// The cast keeps the bits even when the top one is set: 0xFEDCBA9876543210 becomes a negative
    /// long but still gives the bytes 10 32 54 76 98 BA DC FE.
    /// </summary>
    private static void Add(List<byte> bytes, ulong v) => Add(bytes, (long)v);

    /// <summary>
    /// The order of these calls is the expected layout. A field added to Weapon.Serialize, or moved
    /// there, needs the same change here.
    /// </summary>
    private static void AddFields(List<byte> bytes, in Weapon w)
    {
        Add(bytes, w.currentAmmo);
        Add(bytes, w.IsRecharging.Value);
        Add(bytes, w.TriggerShoot.Value);
        Add(bytes, w.WeaponData.Id.Value);
        Add(bytes, w.TimeControl.Time.RawValue);
        Add(bytes, w.DelayToStartRechargeTimer.RawValue);
        Add(bytes, w.FireRateTimer.RawValue);
        Add(bytes, w.RechargeRate.RawValue);
        Add(bytes, w.chargeTime.RawValue);
        Add(bytes, w.warmTime.RawValue);
    }

    /// <summary>
    /// Runs a component's Serialize in writing mode against a checksum stream. Reset has to come
    /// first, because the seed is the starting value of the sum.
    /// </summary>
    private static ulong Checksum(Action<FrameSerializer> write)
    {
        var stream = new FrameChecksumerBitStream();
        stream.Reset(Seed);
        write(new FrameSerializer(stream, writing: true));
        return stream.Checksum;
    }

    private static WeaponInventory SampleInventory()
    {
        var inventory = new WeaponInventory { CurrentWeaponIndex = 5 };
        for (int i = 0; i < WeaponInventory.SLOT_COUNT; i++)
        {
            // These ids start at 1000, well apart from the ids inside the sample weapons, so the
            // two arrays cannot be confused.
            inventory.WeaponsData[i] = new AssetRef<WeaponData>(new AssetGuid(1000UL + (ulong)i));
            inventory.Weapons[i] = SampleWeapon(i);
        }
        return inventory;
    }

    [Fact]
    public void A_weapon_checksums_as_its_fields_in_order()
    {
        var weapon = SampleWeapon(1);
        var expected = new List<byte>();
        AddFields(expected, weapon);
        Assert.Equal(Crc64.Compute(expected.ToArray(), Seed), Checksum(s => Weapon.Serialize(ref weapon, s)));
    }

    [Fact]
    public void A_status_checksums_as_its_fields_in_order()
    {
        var status = SampleStatus();
        var expected = new List<byte>();
        Add(expected, status.DisconnectedTicks);
        Add(expected, status.IsDead.Value);
        Add(expected, status.IsInvisible.Value);
        Add(expected, status.IsInvisibleByPill.Value);
        Add(expected, status.StatusData.Id.Value);
        Add(expected, status.CurrentHealth.RawValue);
        Add(expected, status.InviTimerByPill.RawValue);
        Add(expected, status.InvincibleTimer.RawValue);
        Add(expected, status.NextRespawnPos.RawValue);
        Add(expected, status.RegenTimer.RawValue);
        Add(expected, status.RespawnTimer.RawValue);
        Assert.Equal(Crc64.Compute(expected.ToArray(), Seed), Checksum(s => Status.Serialize(ref status, s)));
    }

    [Fact]
    public void A_weapon_inventory_checksums_as_its_fields_in_order()
    {
        // Registration comes before an inventory is serialized; the single weapon and status tests
        // do without it.
        StaticDelegates.Register();
        var inventory = SampleInventory();
        var expected = new List<byte>();
        Add(expected, inventory.CurrentWeaponIndex);
        // The layout holds the complete array of data references first and the weapons after it,
        // not pairs per slot, hence two loops.
        for (int i = 0; i < WeaponInventory.SLOT_COUNT; i++)
        {
            Add(expected, inventory.WeaponsData[i].Id.Value);
        }
        for (int i = 0; i < WeaponInventory.SLOT_COUNT; i++)
        {
            AddFields(expected, inventory.Weapons[i]);
        }
        Assert.Equal(Crc64.Compute(expected.ToArray(), Seed), Checksum(s => WeaponInventory.Serialize(ref inventory, s)));
    }

    [Fact]
    public void Runs_in_a_stored_stream_read_back_field_by_field()
    {
        StaticDelegates.Register();
        var inventory = SampleInventory();
        var status = SampleStatus();
        var stream = new BitStream();
        // Puts something ahead of the components, so that they do not begin at the very start of
        // the stream. The reader has to take it off first.
        stream.WriteBool(true);
        var writer = new FrameSerializer(stream, writing: true);
        WeaponInventory.Serialize(ref inventory, writer);
        Status.Serialize(ref status, writer);

        var reader = new FrameSerializer(new BitStream(stream.ToArray()), writing: false);
        Assert.True(reader.Stream.ReadBool());
        // Both targets start out as default, so the sample values can only get there from the
        // stream.
        WeaponInventory readInventory = default;
        Status readStatus = default;
        WeaponInventory.Serialize(ref readInventory, reader);
        Status.Serialize(ref readStatus, reader);

        Assert.Equal(inventory.CurrentWeaponIndex, readInventory.CurrentWeaponIndex);
        for (int i = 0; i < WeaponInventory.SLOT_COUNT; i++)
        {
            Assert.Equal(inventory.WeaponsData[i], readInventory.WeaponsData[i]);
            Assert.Equal(inventory.Weapons[i], readInventory.Weapons[i]);
        }
        Assert.Equal(status, readStatus);
        // Equal positions show that reading used up exactly what was written, which matching
        // values alone would not prove for the last field.
        Assert.Equal(stream.Position, reader.Stream.Position);
    }
}
