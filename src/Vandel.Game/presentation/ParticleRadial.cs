using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Holds the particles of its system on a sphere of radius <see cref="_range"/> around the system's
/// origin, at the end of every frame while enabled: seen through the flat camera they ring the front
/// of a radial palette change. The change enables it at its start, writes the range every frame and
/// disables it at its end. The system keeps its particles in C# (<see cref="ParticleSystem.LiveParticles"/>).
/// </summary>
public sealed class ParticleRadial : Behaviour
{
    private const float OriginTolerance = 1e-6f;

    private ParticleSystem? ps;
    private Particle[] _particles = Array.Empty<Particle>();

    /// <summary>Radius of the ring, in world units.</summary>
    public float _range;

    public void UpdateRange(float newRange) => _range = newRange;

    // The ring fills its system to hundreds of particles at the first palette change: room for them
    // is made with the scene, not then.
    protected override void OnCreate()
    {
        ps = GetComponent<ParticleSystem>();
        if (ps is null) return;
        ps.ReserveParticles();
        _particles = new Particle[ps.MaxParticles];
    }

    protected override void OnEndOfFrame()
    {
        if (ps is null) return;
        if (_particles.Length < ps.MaxParticles) _particles = new Particle[ps.MaxParticles];
        int n = ps.GetParticles(_particles);
        if (n == 0) return;
        var random = Scene.EffectsRandom;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = _particles[i].Position;
            // A particle born on the centre has no direction to be pushed out along: give it one.
            if (p.Length() <= OriginTolerance) p = random.InsideUnitSphere();
            float length = p.Length();
            p = (length > OriginTolerance ? p / length : Vector3.UnitX) * _range;
            if (p.Length() < _range - 0.1f) p = random.InsideUnitSphere() * _range;
            _particles[i].Position = p;
        }
        ps.SetParticles(_particles.AsSpan(0, n));
    }
}
