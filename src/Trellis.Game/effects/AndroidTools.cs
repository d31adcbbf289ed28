using Trellis.Engine;

namespace Trellis.Game;

/// <summary>A class on the device's Java side, called through the engine's bridge.</summary>
public interface IJavaClass
{
    void CallStatic(string method, params object?[] args);
}

/// <summary>The engine's bridge to the Android Java side; the Android host provides one.</summary>
public interface IJavaBridge
{
    /// <summary>The app's current activity, from the engine's host activity class.</summary>
    object? CurrentActivity();
    IJavaClass OpenClass(string className);
}

/// <summary>
/// Bridge to the device plug-in that makes the phone vibrate. On Android it hands the plug-in the
/// current activity once; elsewhere it opens nothing and <see cref="Vibrate"/> does nothing.
/// </summary>
public class AndroidTools : Component
{
    public const string PluginClass = "com.zandrel.tool.ZRAnTools";

    public object? currentlyActivity;
    IJavaClass? AndroidToolManager;
    static AndroidTools? _instance { get => SceneService<AndroidTools>.Get(); set => SceneService<AndroidTools>.Set(value); }

    public static AndroidTools? inst { get => _instance; set => _instance = value; }

    /// <summary>The Java bridge, set by an Android host; absent on the desktop.</summary>
    public static IJavaBridge? bridge { get => bridgeSlot.Value; set => bridgeSlot.Value = value; }
    static readonly PerScene<IJavaBridge?> bridgeSlot = new((IJavaBridge?)null);

    protected override void OnFirstRun()
    {
        inst = this;
        if (Application.platform != RuntimePlatform.Android) return;
        if (bridge == null)
        {
            Log.Error("AndroidTools: running on Android without a Java bridge; the device plug-in stays closed");
            return;
        }
        currentlyActivity = bridge.CurrentActivity();
        AndroidToolManager = bridge.OpenClass(PluginClass);
        AndroidToolManager.CallStatic("Init", currentlyActivity);
    }

    /// <summary>Asks the plug-in for a vibration of length <paramref name="t"/> while the vibration switch is on.</summary>
    public void Vibrate(int t)
    {
        var hero = gameRoot.inst?.HeroPlayer;
        if (hero?.userData == null || hero.userData.setupVibrate != 1) return;
        if (AndroidToolManager == null) return;
        AndroidToolManager.CallStatic("Vibrate", (long)t);
    }
}
