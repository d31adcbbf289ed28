using Trellis.Engine;

namespace Trellis.Game;

/// <summary>A list of particle systems set in content.</summary>
public class ParticleList : Component
{
    public ParticleSystem[] ps = [];
}
