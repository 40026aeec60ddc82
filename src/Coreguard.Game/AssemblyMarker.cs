/*
 * Gives the assembly one empty internal type, with no state or behaviour.
 */
namespace Coreguard.Game;

internal static class AssemblyMarker
{
}
