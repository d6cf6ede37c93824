using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Dynamics;

namespace Huewheel.Platform.Physics;

/// <summary>
/// Two of the physics package's internal methods the world needs, reached without reflection (so the
/// native build keeps them and calls them directly). The package offers no public way to look for new
/// contacts once after many placements (each public placement searches the whole broad phase), nor to
/// bring the broad phase's boxes up to shapes changed in place. They are bound by name when first
/// called: a package version that renames or moves them fails the test that calls both at once.
/// </summary>
static class EngineInternals
{
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "FindNewContacts")]
    internal static extern void FindNewContacts(ContactManager manager);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "SynchronizeFixtures")]
    internal static extern void SynchronizeFixtures(Body body);
}
