/*
 * Holds the desktop host's name as a constant, which callers' assemblies copy in when compiled.
 */
namespace Trellis.Desktop;
public static class DesktopInfo { public const string Name = "Trellis.Desktop"; }
