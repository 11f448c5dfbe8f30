using System.Reflection;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Ridgeflip.Engine.Physics;

/// <summary>
/// Contacts made ready with a new solver world. The solver keeps the contacts that ended in a pool and takes
/// new ones from it, but makes a new object whenever the pool is empty: in a ride that is whenever the bike
/// meets more things at once than it has before (a set piece's stones, a pile of props, the rider thrown
/// off), each such frame making garbage. A contact from the pool is set up from scratch exactly as a new one,
/// so filling the pool up front changes only where the memory comes from. The pool is not public: when a
/// solver version keeps it otherwise, contacts are made as they come.
/// </summary>
internal static class ContactReserve
{
    private static readonly ConstructorInfo? Make = typeof(Contact).GetConstructor(BindingFlags.Instance | BindingFlags.NonPublic, null,
        [typeof(Fixture), typeof(int), typeof(Fixture), typeof(int)], null);
    private static readonly MethodInfo? SetNext = typeof(Contact).GetProperty(nameof(Contact.Next))?.GetSetMethod(nonPublic: true);
    private static readonly FieldInfo? Pool = typeof(ContactManager).GetField("_contactPoolList", BindingFlags.Instance | BindingFlags.NonPublic);

    /// <summary>Puts <paramref name="count"/> unused contacts into the world's pool; false when the solver keeps its pool otherwise.</summary>
    public static bool Fill(AWorld world, int count)
    {
        if (Make == null || SetNext == null || Pool?.GetValue(world.ContactManager) is not Contact head) return false;
        object?[] blank = [null, 0, null, 0];
        for (int i = 0; i < count; i++)
        {
            var c = (Contact)Make.Invoke(blank);
            SetNext.Invoke(c, [head.Next]);
            SetNext.Invoke(head, [c]);
        }
        return true;
    }
}
