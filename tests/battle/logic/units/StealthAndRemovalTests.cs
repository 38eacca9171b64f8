using Battle.Com.Constants;
using Battle.Com.Context.Message.Things;
using Battle.Interface;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.Testing;
using static Quarn.Testing.TestThings;

namespace Battle.Logic.Units.Tests;

/// <summary>Stealth from its count and blocking; things removed when their duration ends or a mutex device lands on their tile.</summary>
public class StealthAndRemovalTests
{
    private readonly LogicController _controller = LogicBattles.Create(TileGrids.SixByTen());

    private LogicContexts Contexts => _controller.Contexts;

    [Fact]
    public void A_unit_is_stealthed_while_its_count_is_above_zero_and_it_is_not_blocked()
    {
        LogicThingEntity unit = Monster(Contexts, At(0f, 0f));
        LogicThingEntity countered = Monster(Contexts, At(2f, 0f));

        unit.ReplaceStealthRef(1);
        countered.ReplaceStealthRef(-1);
        Assert.Equal([(unit.id.Value, true)], Told());
        Assert.True(unit.isStealth);

        // A second stealth, then one of them gone: still stealthed, nothing to tell.
        unit.ReplaceStealthRef(2);
        unit.ReplaceStealthRef(1);
        countered.ReplaceStealthRef(0);
        Assert.Empty(Told());

        unit.isBlocked = true;
        Assert.Equal([(unit.id.Value, false)], Told());
        unit.isBlocked = false;
        Assert.Equal([(unit.id.Value, true)], Told());

        unit.ReplaceStealthRef(0);
        Assert.Equal([(unit.id.Value, false)], Told());
        Assert.False(countered.isStealth);
    }

    [Fact]
    public void A_thing_whose_duration_runs_out_is_removed_in_the_first_frame_at_or_after_its_end()
    {
        // Frames of 125 ms: a device made at 1.0 s with a duration of 2 goes in the frame ending at 3.0 s.
        LogicController controller = LogicBattles.Create(TileGrids.SixByTen(), 125);
        for (int n = 0; n < 8; n++)
        {
            controller.EnterFrame();
        }

        LogicThingEntity device = Device(controller.Contexts, At(0f, 0f), DeviceType.Machine);
        device.AddDuration(FixedPoint.FromInt(2));
        ulong id = device.id.Value;
        var removedAt = FixedPoint.Zero;
        for (int n = 0; n < 20 && device.isEnabled; n++)
        {
            controller.EnterFrame();
            removedAt = controller.Contexts.GetClock().GetTime();
        }

        Assert.Equal(FixedPoint.FromInt(3), removedAt);
        Assert.Contains(LogicBattles.Drain(controller).OfType<ThingDestroyMessage>(), m => m.Id == id);
    }

    [Fact]
    public void Mutex_devices_remove_the_other_devices_of_their_tile_and_each_other()
    {
        LogicThingEntity old = Device(Contexts, At(-2f, -7f), DeviceType.Machine);
        LogicThingEntity monster = Monster(Contexts, At(-2f, -7f));
        LogicThingEntity general = General(Contexts, At(-2f, -7f));
        LogicThingEntity neighbour = Device(Contexts, At(0f, -7f), DeviceType.Machine);
        LogicThingEntity plain = Device(Contexts, At(0f, -7f), DeviceType.Machine);
        plain.AddDeviceMutex(0);
        _controller.EnterFrame();
        Assert.True(old.isEnabled && neighbour.isEnabled);

        // Two mutex devices land on tile 0 before the system's turn: each removes the other, and the older device.
        LogicThingEntity first = Mutex(At(-2f, -7f));
        LogicThingEntity second = Mutex(At(-2.5f, -7.5f));
        _controller.EnterFrame();
        Assert.False(old.isEnabled || first.isEnabled || second.isEnabled);
        Assert.True(monster.isEnabled && general.isEnabled && neighbour.isEnabled && plain.isEnabled);

        // One landing alone stays and removes the devices it finds.
        LogicThingEntity third = Mutex(At(0f, -7f));
        _controller.EnterFrame();
        Assert.True(third.isEnabled);
        Assert.False(neighbour.isEnabled || plain.isEnabled);
    }

    /// <summary>A device with mutex 1; the mutex system reads it at its turn, after the device became a thing.</summary>
    private LogicThingEntity Mutex(FixedVector position)
    {
        LogicThingEntity device = Device(Contexts, position, DeviceType.Machine);
        device.AddDeviceMutex(1);
        return device;
    }

    private List<(ulong Id, bool Entered)> Told()
    {
        LogicBattles.Drain(_controller);
        _controller.EnterFrame();
        List<IBattleMessage> messages = LogicBattles.Drain(_controller);
        return messages.Where(m => m is ThingEnterStealthMessage or ThingExitStealthMessage)
            .Select(m => (((IThingMessageBase)m).Id, m is ThingEnterStealthMessage)).ToList();
    }
}
