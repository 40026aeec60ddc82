/*
 * Declares an empty static class with no state or behaviour.
 */
namespace Coreguard.Engine;

internal static class AssemblyMarker
{
}
