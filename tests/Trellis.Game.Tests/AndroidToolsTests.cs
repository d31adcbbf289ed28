/*
 * Checks how AndroidTools behaves on desktop and on Android by putting a recording fake in place
 * of its Java bridge. Start sets the static bridge and gameRoot.inst before it adds the component
 * and steps the host, so both are in place when the component starts up. Hero must act on the same
 * gameRoot that Start installs, since that is where the vibrate switch is read from.
 */
using Trellis.Engine;

namespace Trellis.Game.Tests;

public class AndroidToolsTests
{
    /// <summary>
    /// One object plays both the bridge and the class it opens, so both kinds of call land in one
    /// list in the order they were made.
    /// </summary>
    sealed class FakeBridge : IJavaBridge, IJavaClass
    {
        public readonly object activity = new();
        public readonly List<string> calls = new();
        public object? CurrentActivity() => activity;
        public IJavaClass OpenClass(string className) { calls.Add("open " + className); return this; }
        /// <summary>
        /// Writes each argument with its runtime type, so an int 100 would read "Int32 100" and
        /// fail against the expected "Int64 100".
        /// </summary>
        public void CallStatic(string method, params object?[] args) =>
            calls.Add($"{method}({string.Join(", ", args.Select(a => a == activity ? "activity" : $"{a?.GetType().Name} {a}"))})");
    }

    readonly FakeBridge fake = new();
    readonly gameRoot root = new SceneObject("gameRoot", null).AddComponent<gameRoot>(); // a template: never runs

    AndroidTools Start(RuntimePlatform platform)
    {
        var host = new HeadlessHost(new FixedPlatform { Platform = platform });
        AndroidTools.bridge = fake;
        gameRoot.inst = root;
        var tools = new SceneObject("tools", host.Scene).AddComponent<AndroidTools>();
        host.Step();
        return tools;
    }

    void Hero(int setupVibrate) => root.HeroPlayer = new NetLiving { userData = new UserData { setupVibrate = setupVibrate } };

    [Fact]
    public void Desktop_opens_nothing_and_vibrate_does_nothing()
    {
        Hero(1);
        var tools = Start(RuntimePlatform.Desktop);
        tools.Vibrate(100);
        Assert.Same(tools, AndroidTools.inst);
        Assert.Null(tools.currentlyActivity);
        Assert.Empty(fake.calls);
    }

    /// <summary>
    /// A setupVibrate of -1 skips Hero, and a null expected means the two start-up calls stay the
    /// only ones.
    /// </summary>
    [Theory]
    [InlineData(1, 100, "Vibrate(Int64 100)")]
    [InlineData(1, -5, "Vibrate(Int64 -5)")]
    [InlineData(0, 100, null)]
    [InlineData(-1, 100, null)] // no player yet
    public void Android_inits_once_with_the_activity_and_vibrates_only_while_the_switch_is_on(int setupVibrate, int t, string? expected)
    {
        if (setupVibrate >= 0) Hero(setupVibrate);
        var tools = Start(RuntimePlatform.Android);
        Assert.Same(fake.activity, tools.currentlyActivity);
        Assert.Equal(["open com.zandrel.tool.ZRAnTools", "Init(activity)"], fake.calls);
        tools.Vibrate(t);
        Assert.Equal(expected == null ? 2 : 3, fake.calls.Count);
        if (expected != null) Assert.Equal(expected, fake.calls[^1]);
    }
}
