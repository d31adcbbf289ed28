using Trellis.Desktop;

namespace Trellis;

/// <summary>Hidden harness: frames per second of the host drawing many lit pieces.</summary>
static class Bench
{
    public static int Run(DesktopHost host, int pieces, int frames)
    {
        Console.Error.WriteLine("bench: lit pieces need the graphics types; nothing drawn yet");
        return host.Run();
    }
}
