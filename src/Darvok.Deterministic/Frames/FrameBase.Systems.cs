using Darvok.Deterministic.Logging;
using Darvok.Deterministic.Systems;

namespace Darvok.Deterministic.Frames;

public partial class FrameBase
{
    public bool IsSystemEnabled(int runtimeIndex) => _state.Systems.IsSet(runtimeIndex);

    public bool IsSystemEnabled<T>() where T : SystemBase => IsSystemEnabled(RequireSystem(typeof(T)));

    /// <summary>
    /// Clears the system's bit, then runs its disable hook; an exception from the hook is logged
    /// and swallowed. Disabling a disabled system does nothing.
    /// </summary>
    public void SystemDisable(Type systemType) => SetSystemEnabled(RequireSystem(systemType), false);

    public void SystemDisable<T>() where T : SystemBase => SystemDisable(typeof(T));

    /// <summary>Sets the system's bit, then runs its enable hook, with the same rules as <see cref="SystemDisable(Type)"/>.</summary>
    public void SystemEnable(Type systemType) => SetSystemEnabled(RequireSystem(systemType), true);

    public void SystemEnable<T>() where T : SystemBase => SystemEnable(typeof(T));

    /// <summary>The enabled handlers of signal <typeparamref name="T"/>, in schedule order.</summary>
    public SignalEnumerable<T> Signals<T>() where T : class, ISignal => new(this, Context.GetSignalHandlers<T>());

    /// <summary>Runs every system's start-up hook in schedule order; once, on a simulation's first frame.</summary>
    public void InitSystems()
    {
        foreach (var system in Context.Systems)
        {
            system.OnInit(this);
        }
    }

    /// <summary>Runs the enabled systems' updates in schedule order, reading each bit as it is reached.</summary>
    public void UpdateSystems()
    {
        var systems = Context.Systems;
        for (int i = 0; i < systems.Count; i++)
        {
            if (_state.Systems.IsSet(i))
            {
                systems[i].Update(this);
            }
        }
    }

    private void SetSystemEnabled(int index, bool enabled)
    {
        if (_state.Systems.IsSet(index) == enabled)
        {
            return;
        }
        _state.Systems.Set(index, enabled);
        var system = Context.Systems[index];
        try
        {
            if (enabled)
            {
                system.OnEnabled(this);
            }
            else
            {
                system.OnDisabled(this);
            }
        }
        catch (Exception exception)
        {
            SimulationLog.Exception($"{system} failed while being {(enabled ? "enabled" : "disabled")}.", exception);
        }
    }

    private int RequireSystem(Type systemType)
    {
        ArgumentNullException.ThrowIfNull(systemType);
        int index = Context.IndexOfSystem(systemType);
        return index >= 0 ? index : throw new ArgumentException($"System {systemType.Name} is not in the schedule.", nameof(systemType));
    }
}
