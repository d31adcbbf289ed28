using System.Globalization;
using Trellis.Engine;

namespace Trellis.Game;

/// <summary>
/// The game's own clock: set once from a date-time text, then advanced on every physics step by
/// the wall-clock time that passed, so a change of the device clock shows at the next step.
/// </summary>
public class FunManager : Component
{
    static FunManager? _instance { get => SceneService<FunManager>.Get(); set => SceneService<FunManager>.Set(value); }
    DateTime _serverLastUpdateTime = LocalNow();
    int _tickEnvironment;
    DateTime _tickTime;
    DateTime _serverTime;
    DateTime _serverTimeTick;
    DateTime _getServerTimeOut;
    bool bTickInit;
    TimeSpan sp;
    TimeSpan spCheck;

    public static FunManager? Instance { get => _instance; set => _instance = value; }

    public DateTime serverTime { get => _serverTime; set => _serverTime = value; }

    /// <summary>The reading that follows the device's uptime counter instead of its wall clock.</summary>
    public DateTime serverTimeNow
    {
        get
        {
            _tickTime = AddMs(_serverLastUpdateTime, unchecked(Tick() - _tickEnvironment));
            return _tickTime;
        }
    }

    internal TimeSpan lastStep => sp;
    internal TimeSpan tickDrift => spCheck;

    public void InitFunManager()
    {
        Instance = this;
        // The text carries whole seconds, so the clock starts at the local time truncated to the second.
        SetServerTime(LocalNow().ToString("G", CultureInfo.CurrentCulture));
    }

    /// <summary>Sets the clock from a date-time text in the current culture; a text that is no date leaves it as it was.</summary>
    public void SetServerTime(string sServerTime)
    {
        if (!DateTime.TryParse(sServerTime, CultureInfo.CurrentCulture, DateTimeStyles.None, out var t))
        {
            Log.Error($"FunManager: '{sServerTime}' is not a date and time; the clock is left as it was");
            return;
        }
        _serverLastUpdateTime = t;
        _serverTime = t;
        _tickEnvironment = Tick();
        _serverTimeTick = LocalNow();
        _getServerTimeOut = AddMs(_serverTime, 60_000);
        bTickInit = true;
    }

    protected override void OnPhysicsStep()
    {
        var now = LocalNow();
        sp = now - _serverTimeTick;
        _serverTimeTick = now;
        _tickTime = AddMs(_serverLastUpdateTime, unchecked(Tick() - _tickEnvironment));
        _serverTime = AddMs(_serverTime, sp.TotalMilliseconds);
        if (now > _getServerTimeOut) _getServerTimeOut = AddMs(_serverTime, 3_000);
        if (bTickInit) spCheck = _tickTime - _serverTime;
    }

    /// <summary>Adds milliseconds taken to the nearest whole millisecond, halves away from zero.</summary>
    internal static DateTime AddMs(DateTime t, double ms) =>
        t.AddTicks((long)Math.Round(ms, MidpointRounding.AwayFromZero) * TimeSpan.TicksPerMillisecond);

    static DateTime LocalNow() => Scene.Active?.Platform.LocalNow ?? default;
    static int Tick() => Scene.Active?.Platform.TickCount ?? 0;
}
