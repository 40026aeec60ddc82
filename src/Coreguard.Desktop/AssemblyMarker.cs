/*
 * Declares an empty static class that holds no state and runs nothing.
 */
namespace Coreguard.Desktop;

internal static class AssemblyMarker
{
}
